using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>Marks a wall piece; zombies know walls by the tag "Wall" and their collider.</summary>
public class Wall : Component;
