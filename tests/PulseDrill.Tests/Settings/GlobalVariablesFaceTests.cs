/*
 * Checks that the static settings holder passes reads and writes through to whichever settings
 * object it was last given, and puts the previous one back afterwards.
 */
using PulseDrill.Settings;
using PulseDrill.Tests.Engine;

namespace PulseDrill.Tests.Settings;

[Collection(ProcessWideState.Name)]
public sealed class GlobalVariablesFaceTests
{
    [Fact]
    public void The_holder_s_members_read_and_write_the_settings_it_faces()
    {
        var saved = GlobalVariables.Current;
        var rig = new EngineRig(EngineRig.With(("Tempo", 97)));
        try
        {
            GlobalVariables.Use(rig.Settings);
            Assert.Equal(97, GlobalVariables.Tempo);
            GlobalVariables.Duration = 45;
            Assert.Equal(45, rig.Settings.Duration);
            GlobalVariables.SetInt("Beat", 5);
            Assert.Equal(5, rig.Prefs.GetInt("Beat", -1));
            Assert.Same(rig.Prefs, GlobalVariables.Preferences);
        }
        finally
        {
            // The holder is static, so without this a failed assertion would leave later tests
            // facing this rig's settings.
            GlobalVariables.Use(saved);
        }
    }
}
