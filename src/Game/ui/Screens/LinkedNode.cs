using Moxaro.Engine.Ui;

namespace Moxaro.Game.UI;

/// <summary>A spawned 3D preview and the list cell it is kept over.</summary>
/// <param name="o">The preview object.</param>
/// <param name="link">The cell's rectangle.</param>
public readonly record struct LinkedNode(Node o, RectTransform link);
