using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// A property value as a renderer draws it: colours and vectors in <see cref="Vector"/> (a float in X), a texture with
/// its tiling in Vector.XY and its offset in Vector.ZW.
/// </summary>
public readonly record struct ShaderValue(ShaderPropertyType Type, Vector4 Vector, Texture? Texture);
