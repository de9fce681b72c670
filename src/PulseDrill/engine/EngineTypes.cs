namespace PulseDrill.Engine;

/// <summary>States of the practice loop.</summary>
public enum State
{
    Initialized = 0,
    Idle = 1,
    Play = 2,
    Challenge = 3,
    ChallengeEnd = 4,
    ChallengeScore = 5,
    MAX_STATE = 6,
}

/// <summary>Where the user's hits come from.</summary>
public enum InputSource
{
    Pad = 0,
    External = 1,
    MAX_SOURCE = 2,
}

/// <summary>Which pad a hit belongs to; the external source hits both.</summary>
public enum PadType
{
    Right = 0,
    Left = 1,
    Both = 2,
    MAX_PAD_TYPE = 3,
}

/// <summary>What the external source listens to; stored under "ExternalSource".</summary>
public enum ExternalSourceKind
{
    Controller = 0,
    Microphone = 1,
    Midi = 2,
    MAX_EXTERNAL_SOURCE = 3,
}
