/*
 * Drives two scenery components on a headless host and reads what they leave on the material or
 * renderer. The cloud test goes through the real track template, so the templates have to be
 * registered before the track is instantiated; the sorting test builds bare quads instead.
 */
using System.Numerics;
using PitMerge.Engine.Rendering;
using PitMerge.Game.Fx.Effects;
using PitMerge.Game.Templates.Tracks;
using PitMerge.Game.Templates;

namespace PitMerge.Game.Tests.Fx;

/// <summary>The effect components the world's templates use, doing what the renderer reads.</summary>
public sealed class SceneryEffectTests
{
    readonly Host _host = new(new HostOptions { RethrowExceptions = true });

    [Fact]
    public void ATracksCloudShadowsScrollTheirTexture()
    {
        WorldTemplates.RegisterAll(_host.Templates);
        var track = Entity.Instantiate(TrackTemplates.PathOf(1), Vector3.Zero, Quaternion.Identity);
        var cloud = track.Transform.FindDeep("CloudShadows")!.Entity.GetComponent<Cloud>()!;
        var material = cloud._renderer!.Material;
        Assert.Equal("clouds", material.Texture);
        _host.RunFor(2f);
        // The expected offset uses the component's own speed, so retuning the template keeps the
        // test valid; only X may move.
        Assert.Equal(2f * cloud._scrollSpd, material.MainTextureOffset.X, 3);
        Assert.Equal(0f, material.MainTextureOffset.Y);
    }

    [Theory]
    [InlineData("Default", 0, "Default", 1, true)]
    [InlineData("Default", 5, "Foreground", -5, true)]
    [InlineData("Background", 100, "Default", 0, true)]
    [InlineData("Default", 3, "Default", 3, false)]
    public void ATextureSpritesLayerAndOrderDecideWhichDrawsOnTop(string layerA, int orderA, string layerB, int orderB, bool bOnTop)
    {
        // Hands back the renderer, not the sprite, because the layer and order set on the sprite
        // are judged by the renderer's SortingOrder.
        MeshRenderer Quad(string layer, int order)
        {
            var e = new Entity("quad");
            var r = e.AddComponent<MeshRenderer>();
            var s = e.AddComponent<TextureSprite>();
            s.SortingLayerName = layer;
            s.OrderInLayer = order;
            return r;
        }
        var a = Quad(layerA, orderA);
        var b = Quad(layerB, orderB);
        // The layer outweighs the order: Background at 100 still sorts below Default at 0. Equal
        // layer and order give equal values, so neither is on top.
        Assert.Equal(bOnTop, b.SortingOrder > a.SortingOrder);
    }
}
