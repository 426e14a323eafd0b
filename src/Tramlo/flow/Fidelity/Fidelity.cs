namespace Tramlo.Flow;

/// <summary>The fidelity level the app runs at.</summary>
public enum Fidelity { High = 0, Normal = 1, Low = 2, Count = 3, None = 4 }

/// <summary>The shadow quality that goes with a quality preset.</summary>
public enum EShadowQuality { None = 0, Blob = 5, Realtime = 10 }
