using Novira.Engine;

namespace Misc;

/// <summary>One registered screen: the state it belongs to and the root object that shows it.</summary>
public readonly record struct GameStateInfo(GameState GameState, Node GameStateObject);
