// The settings holder and the platform services are process-wide, as in the app,
// so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace PulseDrill.Tests
{
    internal static class TestSetUp
    {
        /// <summary>Headless scenes sound with the app's built-in bank, as the app's own runs do.</summary>
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void UseBuiltInSounds() => PulseDrill.Sounds.SoundBank.UseForHeadlessRuns();
    }
}
