namespace Trekka;

/// <summary>How an upgrade platform refills (values as stored).</summary>
public enum UpgradesAttachingBehavior { Disposable = 0, Balloon = 1, Default = 2 }

public enum UpgradePlatformState { NotEmpty = 0, Empty = 1 }

/// <summary>Where an upgrade part is in its life (values as stored).</summary>
public enum UpgradeState { Dragging = 0, OnPlatform = 1, Attached = 2, Falling = 3, FlyingUp = 4 }
