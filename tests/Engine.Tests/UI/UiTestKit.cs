using System.Numerics;
using Engine.Core;

namespace Engine.UI.Tests;

/// <summary>Builds small UI hierarchies for the tests: rectangles placed from the top left of their parent.</summary>
internal static class UiTestKit
{
    public static T At<T>(T component, Vector2 position, Vector2 size) where T : Component
    {
        component.Rect().Set(Vector2.Zero, size, position, pivot: Vector2.Zero);
        return component;
    }

    public static Button Button(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var image = At(UiObjects.Create<Image>(name, parent), position, size);
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        return button;
    }
}
