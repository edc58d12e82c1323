namespace TallyTrail.Framework.Ads;

/// <summary>One entry of a network weight list ("admob|70"): the network's name and its weight.</summary>
public readonly record struct AdRate(string name, int weight);
