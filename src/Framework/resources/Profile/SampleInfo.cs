namespace Framework.Resources;

/// <summary>The totals of one kind and name of load sample: how many ended and their summed duration.</summary>
public readonly record struct SampleInfo(string name, uint count, double time);
