namespace Gadgets.Missions;

/// <summary>Called after each mission completion.</summary>
public delegate void DelegateOnCompleted();
