namespace Knucklebone.Game;

/// <summary>Signature of the class-wide unit events: the scene object of the unit.</summary>
public delegate void UnitEventHandler(GameObject unit);
