using PulseDrill.Platform;

namespace PulseDrill.Engine;

/// <summary>The main controller: holds the main screen together (state machine, timeline, ticker, hits).</summary>
public sealed partial class GameManager : Component
{
}
