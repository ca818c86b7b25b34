namespace Frame;

/// <summary>The factory of ground pieces; it is a <see cref="Factroy"/> under its own name.</summary>
public class GroundFactroy : Factroy
{
}
