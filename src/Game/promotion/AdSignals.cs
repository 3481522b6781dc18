using Trekka.Engine.Signals;

namespace Trekka;

/// <summary>A view asks for the feed of a key.</summary>
public sealed class TryGetAdContainers : Signal<string> { }

/// <summary>A complete feed: its key and its apps. Every listener hears every delivery and filters by key.</summary>
public sealed class WaitAdContainers : Signal<string, List<AdContainer>> { }

/// <summary>A tap on an ad on the child's screens: the store road behind the parental gate.</summary>
public sealed class OpenAppStore : Signal<AdContainer> { }

/// <summary>A tap in the parents' settings, which the gate already guards: the store road without it.</summary>
public sealed class OpenStoreWithoutParentGate : Signal<AdContainer> { }

/// <summary>A store page is about to open for the app with this package id.</summary>
public sealed class OpeningStoreSignal : Signal<string> { }

/// <summary>The stored install flag of this package id may have changed.</summary>
public sealed class AppInstalledSignal : Signal<string> { }

/// <summary>The screen of the last ad tap: "main", "settings" or "outdoor".</summary>
public sealed class AdTypeSendSignal : Signal<string> { }
