/*
 * Reuses objects instead of making new ones: Get pops a parked object or creates one, and Return
 * parks it again. Subclasses supply the hooks that run on creation, reuse and return. PrefabPool
 * fills them in for clones of a template, switching each one on or off and sending it its start
 * and destroy messages again.
 */
using Chainfist.Engine;

namespace Chainfist.Game.Puzzle
{
    /// <summary>A stack of parked objects of one type, handed out and taken back.</summary>
    public abstract class AbstractPool<T> where T : class
    {
        protected readonly Stack<T> pool = new();
        /// <summary>
        /// Goes up on each Get and down on each accepted Return, so only objects that came from
        /// this pool should be returned to it.
        /// </summary>
        public int countActive { get; protected set; }
        public int countInactive => pool.Count;
        public int count => countActive + pool.Count;

        /// <summary>
        /// This default needs T to have a public parameterless constructor and throws without one;
        /// PrefabPool overrides it with a clone.
        /// </summary>
        protected virtual T CreateNew() => Activator.CreateInstance<T>();
        protected virtual void ProcessNew(T obj) { }
        protected abstract void OnGetFromPool(T obj);
        protected abstract void OnReturnToPool(T obj);

        public void InitFillPool(uint initCount)
        {
            if (initCount == 0) return;
            var taken = new T[initCount];
            // All are taken before any is returned, since taking and returning in turn would reuse
            // a single object. Parked objects are taken first: with 2 parked and a count of 3, one
            // is created and 3 end up parked.
            for (int i = 0; i < taken.Length; i++) taken[i] = Get();
            for (int i = 0; i < taken.Length; i++) Return(taken[i]);
        }

        public T Get()
        {
            T obj;
            if (pool.Count > 0)
            {
                obj = pool.Pop();
                OnGetFromPool(obj);
            }
            else
            {
                // A new object goes through ProcessNew only; OnGetFromPool is kept for reused
                // ones.
                obj = CreateNew();
                ProcessNew(obj);
            }
            countActive++;
            return obj;
        }

        public T[] Get(int count)
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
            var result = new T[count];
            for (int i = 0; i < count; i++) result[i] = Get();
            return result;
        }

        public void Get(T[] array)
        {
            ArgumentNullException.ThrowIfNull(array);
            // Callers catch an index error here, as with any pool read past its end.
#pragma warning disable CA2201
            if (array.Length == 0) throw new IndexOutOfRangeException("array.Length must be > 0");
#pragma warning restore CA2201
            for (int i = 0; i < array.Length; i++) array[i] = Get();
        }

        public void Return(T obj)
        {
            // Only the top is compared: cheap, and catches the common double return.
            if (pool.Count > 0 && ReferenceEquals(pool.Peek(), obj))
            {
                Log.Error("Trying to destroy object that is already released to pool.");
                return;
            }
            OnReturnToPool(obj);
            pool.Push(obj);
            countActive--;
        }
    }

    /// <summary>A pool of clones of a template, living under one parent.</summary>
    public sealed class PrefabPool : AbstractPool<SceneObject>
    {
        public readonly SceneObject prefab;
        public readonly Transform parent;

        public PrefabPool(SceneObject prefab) : this(prefab, null, 0) { }
        public PrefabPool(SceneObject prefab, uint initCount) : this(prefab, null, initCount) { }
        public PrefabPool(SceneObject prefab, Transform? parent) : this(prefab, parent, 0) { }

        public PrefabPool(SceneObject prefab, Transform? parent, uint initCount)
        {
            this.prefab = prefab;
            // Both fields must be set before the fill below, because CreateNew reads the prefab
            // and ProcessNew the parent.
            this.parent = parent ?? new SceneObject("PrefabPool").transform;
            InitFillPool(initCount);
        }

        protected override SceneObject CreateNew() => Objects.Instantiate(prefab);

        protected override void ProcessNew(SceneObject obj) => obj.transform.SetParent(parent, true);

        protected override void OnGetFromPool(SceneObject obj)
        {
            obj.SetActive(true);
            // A reused clone is sent Start again so that its components can redo the setup they
            // undid on return.
            obj.SendMessage("Start", null, requireReceiver: false);
        }

        protected override void OnReturnToPool(SceneObject obj)
        {
            obj.SetActive(false);
            // The object lives on after this message, so a component's OnDestroy must leave it fit
            // for another Start.
            obj.SendMessage("OnDestroy", null, requireReceiver: false);
        }
    }
}
