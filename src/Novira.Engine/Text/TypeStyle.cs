namespace Novira.Engine.Text;

/// <summary>One step of a type scale: a font size in canvas pixels and a weight.</summary>
public readonly record struct TypeStyle(float Size, FontWeight Weight = FontWeight.Regular);
