using System.Collections;
using Chainfist.Engine;

namespace Chainfist.Game.Shell.Utilities;

/// <summary>One pending delayed call.</summary>
public class ActionData
{
    public string Id = "";
    public float DelayTime;
    public Action? Action;
    public Routine? Coroutine;
}

/// <summary>
/// Runs callbacks after a delay of game time and hands back an identifier to cancel them by.
/// Every routine runs on the first live instance, so one must sit in any scene whose code calls it.
/// </summary>
public class DelayAction : Component
{
    private static DelayAction? Instance;

    public List<ActionData> ActiveActions = new();

    /// <summary>
    /// The live service. When the held one is gone (its scene unloaded) a live copy takes over,
    /// so calls keep working after a scene reload.
    /// </summary>
    internal static DelayAction? Current
    {
        get
        {
            if (!LiveSlot.IsLive(Instance) && Runtime.Current != null) Instance = Objects.FindObjectOfType<DelayAction>();
            return LiveSlot.IsLive(Instance) ? Instance : null;
        }
    }

    protected override void Awake()
    {
        if (!LiveSlot.IsLive(Instance)) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            CancelAll();
            Instance = null;
        }
    }

    public static string Invoke(Action? action, float delayTime = 0f)
    {
        // Without a service in the scene, make one rather than lose the call.
        var service = Current ?? new SceneObject(nameof(DelayAction)).AddComponent<DelayAction>();
        string id = Guid.NewGuid().ToString("D");
        var data = new ActionData { Id = id, DelayTime = delayTime, Action = action };
        data.Coroutine = service.StartCoroutine(RunAfter(action, delayTime));
        service.ActiveActions.Add(data);
        service.StartCoroutine(service.ForgetAfter(id, delayTime + 0.01f));
        return id;
    }

    private static IEnumerator RunAfter(Action? action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action?.Invoke();
    }

    private IEnumerator ForgetAfter(string id, float delay)
    {
        yield return new WaitForSeconds(delay);
        var data = GetActionData(id);
        if (data != null) CancelInvokeAction(data);
    }

    public static void CancelDelayedInvoke(string? id)
    {
        if (id == null) return;
        var service = Current;
        if (service == null) return;
        service.CancelInvokeAction(service.GetActionData(id));
    }

    public static void CancelAll()
    {
        var service = Current;
        if (service == null) return;
        var copy = service.ActiveActions.ToArray();
        foreach (var data in copy)
        {
            try { service.CancelInvokeAction(data); }
            catch (Exception ex) { Log.Error($"DelayAction.CancelAll: {ex.Message}"); }
        }
    }

    public ActionData? GetActionData(string id)
    {
        foreach (var data in ActiveActions)
            if (data.Id == id) return data;
        return null;
    }

    public void CancelInvokeAction(ActionData? actionData)
    {
        if (actionData == null) return;
        StopCoroutine(actionData.Coroutine);
        ActiveActions.Remove(actionData);
    }
}
