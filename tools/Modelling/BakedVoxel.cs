namespace Forgerun.Tools.Modelling;

/// <summary>A voxel cell with its palette index 1..255.</summary>
public readonly record struct BakedVoxel(byte X, byte Y, byte Z, byte Index);
