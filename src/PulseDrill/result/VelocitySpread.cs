namespace PulseDrill.Result;

/// <summary>How hard a set of hits was struck: how many had a velocity, their mean and standard deviation (0 to 1).</summary>
public readonly record struct VelocitySpread(int Count, double Mean, double Sd);
