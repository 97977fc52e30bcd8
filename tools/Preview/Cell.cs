using Forgerun.Tools.Modelling;

namespace Forgerun.Tools.Preview;

/// <summary>One voxel to draw: its cell in scene space and its colour.</summary>
public readonly record struct Cell(int X, int Y, int Z, Rgb Colour);
