using PulseDrill.Platform;

namespace PulseDrill.History;

/// <summary>The practice history among the services a scene reaches.</summary>
public static class HistoryService
{
    extension(PlatformServices services)
    {
        /// <summary>The practice history; none keeps no runs.</summary>
        public IRunHistory? History
        {
            get => services.Get<IRunHistory>();
            set => services.Set(value);
        }
    }
}
