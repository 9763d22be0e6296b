namespace Vellmark.Utility;

public static partial class VmkDebug
{
    /// <summary>
    /// The ids of the predefined categories. All thirteen are registered, enabled, the first time
    /// any of these ids is read, so categories registered earlier keep the lower ids, and an
    /// earlier registration of one of these names is reused with its switch.
    /// </summary>
    public static class Category
    {
        /// <summary>The default category of the entry points that take no category.</summary>
        public static readonly int General;

        /// <summary>Memory diagnostics.</summary>
        public static readonly int GameMemory;

        /// <summary>Profiling.</summary>
        public static readonly int GameProfiler;

        /// <summary>The test manager.</summary>
        public static readonly int GameTestManager;

        /// <summary>Networking.</summary>
        public static readonly int GameNetworking;

        /// <summary>Audio.</summary>
        public static readonly int GameAudio;

        /// <summary>Graphics.</summary>
        public static readonly int GameGraphics;

        /// <summary>Animations.</summary>
        public static readonly int GameAnimations;

        /// <summary>AI.</summary>
        public static readonly int GameAI;

        /// <summary>Game logic.</summary>
        public static readonly int GameLogic;

        /// <summary>User interface.</summary>
        public static readonly int GameUI;

        /// <summary>The store.</summary>
        public static readonly int GameStore;

        /// <summary>The debug user interface.</summary>
        public static readonly int DebugUI;

        // An explicit static constructor keeps the registration at the first read of a field
        // (no beforefieldinit), which is what decides the ids.
        static Category()
        {
            General = RegisterLogCategory("General", true);
            GameMemory = RegisterLogCategory("GameMemory", true);
            GameProfiler = RegisterLogCategory("GameProfiler", true);
            GameTestManager = RegisterLogCategory("GameTestManager", true);
            GameNetworking = RegisterLogCategory("GameNetworking", true);
            GameAudio = RegisterLogCategory("GameAudio", true);
            GameGraphics = RegisterLogCategory("GameGraphics", true);
            GameAnimations = RegisterLogCategory("GameAnimations", true);
            GameAI = RegisterLogCategory("GameAI", true);
            GameLogic = RegisterLogCategory("GameLogic", true);
            GameUI = RegisterLogCategory("GameUI", true);
            GameStore = RegisterLogCategory("GameStore", true);
            DebugUI = RegisterLogCategory("DebugUI", true);
        }
    }
}
