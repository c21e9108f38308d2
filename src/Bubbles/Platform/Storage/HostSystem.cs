namespace Bubbles.Platform.Storage;

/// <summary>The systems whose folder rules differ; every other Unix follows Linux.</summary>
public enum HostSystem { Linux, Windows, MacOS }
