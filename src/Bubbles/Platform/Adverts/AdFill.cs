namespace Bubbles.Platform.Adverts;

/// <summary>What the house adverts do: show (the default), never have one, or fail to show.</summary>
public enum AdFill { Fill, NoFill, Fail }
