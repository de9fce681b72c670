namespace PulseDrill.Tests
{
    internal static class TestSetUp
    {
        /// <summary>Headless scenes sound with the app's built-in bank, as the app's own runs do.</summary>
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void UseBuiltInSounds() => PulseDrill.Sounds.SoundBank.UseForHeadlessRuns();
    }
}
