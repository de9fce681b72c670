using PulseDrill.Platform;

namespace PulseDrill.Settings;

/// <summary>
/// Settings written by versions that judged presses against the audio clock hold that version's
/// display offsets (50 and 235 thousandths), stored at its first start whether or not the user
/// touched them. They stood for a device's latency that is now measured, so at the first start of
/// this version that pair, and only that pair, becomes the new default; offsets the user set to
/// anything else are kept. A key records that this was done, so it is done once.
/// </summary>
public static class OffsetDefaults
{
    /// <summary>Set once the offsets were looked at by a version that judges on what is heard.</summary>
    public const string HeardTimeKey = "OffsetsJudgedOnHeardTime";

    public static void ForgetClockJudgedDefaults(IPreferenceStore store)
    {
        if (store.GetInt(HeardTimeKey, GlobalVariables.ABSENT) == 1) return;
        if (store.GetInt("Tempo30Deviation", GlobalVariables.ABSENT) == ConstVariablesCollection.CLOCK_JUDGED_TEMPO_30_DEVIATION
            && store.GetInt("Tempo240Deviation", GlobalVariables.ABSENT) == ConstVariablesCollection.CLOCK_JUDGED_TEMPO_240_DEVIATION)
        {
            store.SetInt("Tempo30Deviation", ConstVariablesCollection.TEMPO_30_DEVIATION);
            store.SetInt("Tempo240Deviation", ConstVariablesCollection.TEMPO_240_DEVIATION);
        }
        store.SetInt(HeardTimeKey, 1);
    }
}
