namespace Shardforge;

/// <summary>
/// Marks a <see cref="VoxelObject"/> field that the voxel objects of a file's further models take
/// over from the object that loads the file (records and events by reference); every other field
/// of theirs starts at its default.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class SharedWithFurtherModelsAttribute : Attribute;
