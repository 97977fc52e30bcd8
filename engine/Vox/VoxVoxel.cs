namespace Kiln.Vox;

/// <summary>
/// One voxel of a VOX model: its cell inside the model and its colour index 1..255 into the
/// file's palette (0 means empty and is never stored). The field order matches the four bytes of
/// a voxel in the file, which lets the reader and writer copy voxel runs as raw memory.
/// </summary>
public readonly record struct VoxVoxel(byte X, byte Y, byte Z, byte ColorIndex);
