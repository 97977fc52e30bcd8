using Kiln;
using Kiln.UI;

namespace Shardforge;

/// <summary>One entry of the demo inventory: the overlay shown while it is selected and the objects it switches on and off.</summary>
[Serializable]
public sealed class Item
{
    public UiElement? overlay;
    public List<SceneObject> activateObj = new();
    public List<SceneObject> deactivateObj = new();
}
