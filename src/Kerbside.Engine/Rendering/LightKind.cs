/*
 * Selects a Light's form; Directional is the zero value, but Light starts at Point.
 */
namespace Kerbside.Engine.Rendering;

public enum LightKind { Directional, Point, Spot }
