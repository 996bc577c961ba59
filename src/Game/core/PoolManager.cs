/*
 * Reuses copies of template components in place of creating and destroying them. Spawn registers a
 * pool on the first use of a template and takes a copy from it; Return, at once or after a delay,
 * hands the copy back. Pools are keyed by the template's GameObject, so a copy must be returned
 * with the template it was spawned from. Idle copies sit under one shared holder, each with an
 * expiry that takes effect only when its pool is cleaned.
 */
using System.Collections;
using Keel.Platform;
using Keel.Scenes;
using Keel.Timing;

namespace T1
{
    /// <summary>
    /// Pools of inactive copies of templates, one pool per template object. Copies idle for more than
    /// twenty seconds are destroyed when the pools are cleaned (at every scene start).
    /// </summary>
    public static partial class PoolManager
    {
        public const string PoolHolderName = "[PoolHolder]";

        /// <summary>
        /// Keys compare by reference, so two templates with equal content still get separate pools.
        /// </summary>
        public static readonly Dictionary<GameObject, GenericPool> pools = new(ReferenceEqualityComparer.Instance);
        public static Transform? poolHolder;

        /// <summary>"Now" for expiry: the engine's scaled game time.</summary>
        internal static float Now => (float)Time.GameTime;

        public static void Initialize() => poolHolder = new GameObject(PoolHolderName).Transform;

        public static T? Spawn<T>(T template, int sizeInitial, int sizeIncreaseStep) where T : Component
        {
            ValidatePool(template, sizeInitial);
            return GetPool<T>(template.GameObject)?.I.GetObject(sizeIncreaseStep);
        }

        public static void ValidatePool<T>(T template, int sizeInitial) where T : Component
        {
            var key = template.GameObject;
            // The first call for a template fixes its pool's initial size and component type: a
            // call with size 5 and then one with 10 creates only 5 copies.
            if (pools.ContainsKey(key)) return;
            var pool = new Pool<T>(template);
            pools[key] = pool;
            pool.Initialize(pool, sizeInitial);
        }

        public static void Return<T>(T? template, T? poolObject) where T : Component
        {
            if (template == null || poolObject == null) return;
            GetPool<T>(template.GameObject)?.I.ReturnObject(poolObject);
        }

        public static void Return<T>(GameObject? template, T? poolObject) where T : Component
        {
            if (template == null || poolObject == null) return;
            GetPool<T>(template)?.I.ReturnObject(poolObject);
        }

        /// <summary>Returns after <paramref name="delay"/> real seconds (0: at once), whatever the time scale.</summary>
        public static void ReturnObjectToPool<T>(T? template, T? poolObject, float delay) where T : Component
        {
            if (delay == 0f)
            {
                Return(template, poolObject);
                return;
            }
            // The pool is looked up when the wait ends, not now; a copy no longer active by then
            // is ignored.
            Scheduler.Start(ReturnLater(template, poolObject, delay));
        }

        private static IEnumerator ReturnLater<T>(T? template, T? poolObject, float delay) where T : Component
        {
            yield return new WaitForRealSeconds(delay);
            Return(template, poolObject);
        }

        /// <summary>
        /// Null both for an unknown template and for a pool made with another component type; Spawn
        /// then gives null and Return does nothing.
        /// </summary>
        public static Pool<T>? GetPool<T>(GameObject template) where T : Component =>
            pools.TryGetValue(template, out var pool) ? pool as Pool<T> : null;

        public static Pool<T>? GetPool<T>(T template) where T : Component => GetPool<T>(template.GameObject);

        /// <summary>
        /// Throws where GetPool gives null: on an unknown template or a pool of another component
        /// type.
        /// </summary>
        public static Pool<T> GetPoolUnsafe<T>(GameObject template) where T : Component => (Pool<T>)pools[template];

        public static void ResetPool<T>(T template) where T : Component => GetPool<T>(template.GameObject)?.ResetPool();

        public static void CleanPool<T>(T template) where T : Component => GetPool<T>(template.GameObject)?.CleanPool();

        public static void ResetPools()
        {
            // OnReturn runs inside this loop, so it must not register a new pool: that would
            // change the dictionary being enumerated.
            foreach (var pool in pools.Values) pool.ResetPool();
        }

        public static void CleanPools()
        {
            // Emptied pools stay registered and grow again by the step at the next Spawn.
            foreach (var pool in pools.Values) pool.CleanPool();
        }

        /// <summary>Forgets every pool; for tests that start from nothing.</summary>
        internal static void Clear()
        {
            pools.Clear();
            poolHolder = null;
        }

        /// <summary>The holder for inactive copies; made anew if the scene that held it is gone.</summary>
        internal static Transform Holder()
        {
            // The reference can be non-null while its object is destroyed, so both cases are
            // tested before a copy is parented to it.
            if (!poolHolder.IsAliveTransform())
            {
                Log.Warning("The pool holder was gone; creating a new one.");
                Initialize();
            }
            return poolHolder!;
        }

        private static bool IsAliveTransform(this Transform? t) => t != null && !t.GameObject.IsDestroyed;
    }
}
