/*
 * Pins the fields of ScrollMaterial by reflection, so that a rename, a changed type or a move to a
 * property fails here.
 */
using System.Reflection;
using Vellmark.Engine.Rendering;

namespace Vellmark.Shaders.Tests;

/// <summary>The members that scene files and game code bind to by name, kind and signature.</summary>
public sealed class ScrollMaterialShapeTests
{
    [Theory]
    [InlineData("scrollSpeed", typeof(float), true)]
    [InlineData("YScrollSpeed", typeof(float), true)]
    [InlineData("Renderer", typeof(QuadRenderer), true)]
    [InlineData("targetMaterial", typeof(Material), false)]
    public void ScrollMaterialKeepsItsSettingsInFields(string name, Type fieldType, bool isPublic)
    {
        // NonPublic is needed to find targetMaterial; GetField returns null for a property.
        var field = typeof(ScrollMaterial).GetField(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance);

        Assert.NotNull(field);
        Assert.Equal(fieldType, field.FieldType);
        Assert.Equal(isPublic, field.IsPublic);
        // A non-public field must be strictly private; internal or protected would fail.
        Assert.Equal(!isPublic, field.IsPrivate);
    }
}
