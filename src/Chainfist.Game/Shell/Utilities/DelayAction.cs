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
/// Every routine of a world runs on its first live instance (its slot in the world's services);
/// when that one goes, another live copy takes over, and a world without one gets one made.
/// </summary>
public class DelayAction : Component
{
    public List<ActionData> ActiveActions = new();

    protected override void Awake() => Services.Claim(this);

    protected override void OnDestroy()
    {
        // Only the serving copy holds records; its pending calls go with it.
        CancelOwn();
        Services.Release(this);
    }

    /// <summary>
    /// The serving copy of the world. When the held one is gone (its scene unloaded) a live copy takes over,
    /// so calls keep working after a scene reload.
    /// </summary>
    private static DelayAction? Serving(ServiceRegistry services)
    {
        var held = services.Get<DelayAction>();
        if (held != null) return held;
        foreach (var other in Objects.FindObjectsOfType<DelayAction>())
            if (other.IsAlive() && services.Claim(other)) return other;
        return null;
    }

    public static string Invoke(ServiceRegistry services, Action? action, float delayTime = 0f)
    {
        // Without a service in the world, make one rather than lose the call.
        var service = Serving(services) ?? new SceneObject(nameof(DelayAction)).AddComponent<DelayAction>();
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

    public static void CancelDelayedInvoke(ServiceRegistry services, string? id)
    {
        if (id == null) return;
        var service = Serving(services);
        if (service == null) return;
        service.CancelInvokeAction(service.GetActionData(id));
    }

    public static void CancelAll(ServiceRegistry services) => Serving(services)?.CancelOwn();

    private void CancelOwn()
    {
        var copy = ActiveActions.ToArray();
        foreach (var data in copy)
        {
            try { CancelInvokeAction(data); }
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
