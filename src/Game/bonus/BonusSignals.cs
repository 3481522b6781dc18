using Trekka.Engine.Signals;

namespace Trekka;

/// <summary>The bonus data in force.</summary>
public sealed class ReceiveAbTestBonusesDataSignal : Signal<BonusDataContainerHolder> { }

/// <summary>A download replaced the bonus data with another version.</summary>
public sealed class UpdateAbTestBonusesDataSignal : Signal<BonusDataContainerHolder> { }

/// <summary>Asks the bonus loader for its data.</summary>
public sealed class GetAbTestBonusesDataSignal : Signal { }

/// <summary>The current bonus type.</summary>
public sealed class ReceiveCurrentAbTestBonusesTypeSignal : Signal<AbTestBonusesType> { }

/// <summary>Asks the bonus loader for the current bonus type.</summary>
public sealed class GetCurrentAbTestBonusesTypeSignal : Signal { }

/// <summary>The child took a server-fed bonus car.</summary>
public sealed class HaveGottenAbTestCarSignal : Signal { }

/// <summary>The outdoor menu's bonus garage is set up for the server-fed test: a pool of bonus cars drops its
/// third car while the built-in garage is off.</summary>
public sealed class RemoveFlashCarSignal : Signal { }

/// <summary>Whether more than one server-fed bonus car is on offer.</summary>
public sealed class ChangeBonusGarageActiveStatusSignal : Signal<bool> { }

/// <summary>The next car list of the bonus garage opens this record's car.</summary>
public sealed class SelectCarSignal : Signal<BonusDataContainer> { }

/// <summary>Scroll the carousel to the bonus garage (or show its car list again when it is in the centre).</summary>
public sealed class SelectBonusGarageSignal : Signal { }

/// <summary>The garage carousel is ready.</summary>
public sealed class SwipeScrollInitializeSignal : Signal { }

/// <summary>A server-fed car was earned in the downloads tab: its container key.</summary>
public sealed class OpenBonusGarageSignal : Signal<string> { }
