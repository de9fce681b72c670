namespace PulseDrill; internal static class Placeholder {}
