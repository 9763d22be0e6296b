using Vellmark.Engine;
using Vellmark.Engine.Loading.Scenes;

public static partial class MainSceneLoadingPriority
{
    /// <summary>
    /// One raised-priority period: it remembers the priority and frame rate it found, raises
    /// them, and restores each at its first trigger only if nobody else has changed it since.
    /// </summary>
    internal sealed class LoadingScope
    {
        private readonly LoadingPriority previous;
        private readonly int previousFrameRate;
        private readonly bool useNormal;
        private readonly bool useFrameRate;
        private SceneLoadOperation? operation;

        /// <summary>Captures the current background loading priority and target frame rate.</summary>
        public LoadingScope(bool useNormal, bool useFrameRate)
        {
            previous = EngineRuntime.BackgroundLoadingPriority;
            previousFrameRate = EngineRuntime.TargetFrameRate;
            this.useNormal = useNormal;
            this.useFrameRate = useFrameRate;
        }

        /// <summary>The label of the trigger that restored this period; null while it is in force (tests).</summary>
        internal string? RestoredBy { get; private set; }

        /// <summary>Subscribes to the scene-loaded and quitting events, then raises priority and frame rate.</summary>
        public void Apply()
        {
            SceneLoading.SceneLoaded += OnSceneLoaded;
            EngineRuntime.Quitting += OnQuit;
            if (useNormal)
            {
                EngineRuntime.BackgroundLoadingPriority = LoadingPriority.Normal;
            }

            if (useFrameRate)
            {
                EngineRuntime.TargetFrameRate = LoadingFrameRate;
            }
        }

        /// <summary>Follows the completion of <paramref name="value"/>; ignored once this period has ended.</summary>
        public void Track(SceneLoadOperation value)
        {
            ArgumentNullException.ThrowIfNull(value);
            if (!ReferenceEquals(active, this))
            {
                return;
            }

            operation = value;
            value.Completed += OnCompleted;
        }

        /// <summary>Ends this period once: drops the subscriptions and puts back what is still as this period set it.</summary>
        /// <param name="reason">Names the trigger; the restore is the same for every trigger.</param>
        public void Restore(string reason)
        {
            if (!ReferenceEquals(active, this))
            {
                return;
            }

            active = null;
            RestoredBy = reason;
            SceneLoading.SceneLoaded -= OnSceneLoaded;
            EngineRuntime.Quitting -= OnQuit;
            if (operation is not null)
            {
                operation.Completed -= OnCompleted;
                operation = null;
            }

            if (useNormal && EngineRuntime.BackgroundLoadingPriority == LoadingPriority.Normal)
            {
                EngineRuntime.BackgroundLoadingPriority = previous;
            }

            if (useFrameRate && EngineRuntime.TargetFrameRate == LoadingFrameRate)
            {
                EngineRuntime.TargetFrameRate = previousFrameRate;
            }
        }

        /// <summary>Scene-loaded handler: only the scene "Main" ends the period.</summary>
        internal void OnSceneLoaded(string scene, SceneLoadMode mode)
        {
            if (string.Equals(scene, MainSceneName, StringComparison.Ordinal))
            {
                Restore("sceneLoaded");
            }
        }

        /// <summary>Completion handler of the tracked operation.</summary>
        internal void OnCompleted(SceneLoadOperation completed) => Restore("operationCompleted");

        /// <summary>Quitting handler.</summary>
        internal void OnQuit() => Restore("quit");
    }
}
