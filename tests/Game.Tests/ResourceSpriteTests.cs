/*
 * Checks that PNG entries of a bundle come back as sprites through the panel manager, and that
 * unusable image bytes give null and a logged error. Png builds images that have a header but no
 * pixels, which is enough because only the size is read. Each test packs such bytes into the
 * panels_icons bundle, initializes the resources and then asks for sprites by the two halves of
 * the bundle name and the entry name.
 */
using System.Buffers.Binary;
using Engine;
using Engine.UI;
using Quellbase;

namespace Game.Tests;

/// <summary>PNG entries of bundles as sprites, handed out by the panel manager's sprite load.</summary>
public class ResourceSpriteTests
{
    // Signature and IHDR chunk only: the size is all that is read without a decoder.
    private static byte[] Png(int width, int height)
    {
        // 33 bytes are the 8-byte signature, a 4-byte length, the 4-byte chunk type, 13 bytes of
        // header data and a 4-byte checksum, which stays zero here. PNG stores its integers
        // big-endian, with the width at offset 16 and the height at 20.
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        b[24] = 8; b[25] = 6;
        return b;
    }

    [Fact]
    public void A_png_entry_is_a_sprite_of_the_whole_image_sharing_one_texture_keyed_by_bundle_and_entry()
    {
        using var w = new PanelWorld();
        var png = Png(64, 48);
        w.Bundle("panels_icons", ("Emblem.png", png), ("Panel.json", PanelWorld.PanelJson)).Manifest(("panels_icons", []));
        w.Resources.Initialize();

        // The first two arguments are joined to "panels_icons", ignoring case. The second request
        // below differs in case and in the last argument, yet must return the same sprite object.
        var sprite = w.Panels.NewSpriteSyncDebug("Panels", "icons", "Emblem", "_unused");

        Assert.NotNull(sprite);
        Assert.Equal("Emblem", sprite!.name);
        Assert.Equal((64f, 48f), (sprite.rect.width, sprite.rect.height));
        Assert.Equal((64, 48, UITextureKind.Image), (sprite.texture.Width, sprite.texture.Height, sprite.texture.Kind));
        Assert.Equal(png, sprite.texture.Png); // the back end uploads these bytes once, by the key
        // The key holds the entry's stored name with its extension, although the request said only
        // "Emblem".
        Assert.Equal("bundle:panels_icons.bundle/Emblem.png", sprite.texture.Path);
        Assert.Same(sprite, w.Panels.NewSpriteSyncDebug("panels", "icons", "emblem", ""));
        Assert.Null(w.Resources.LoadAsset<Template>("panels_icons", "Emblem")); // a sprite is no template
        Assert.Equal(0, w.Log.Count(LogType.Error, ""));
    }

    /// <summary>
    /// The truncated row keeps 20 of 33 bytes, so it ends just before the height. The last two rows
    /// have complete headers and are refused for their size: a width of 0 and a height of
    /// 1,048,576.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenPngs => new()
    {
        { "text", "not an image"u8.ToArray() },
        { "truncated", Png(32, 32)[..20] },
        { "zero width", Png(0, 32) },
        { "absurd height", Png(32, 1 << 20) },
    };

    [Theory]
    [MemberData(nameof(BrokenPngs))]
    public void A_broken_png_entry_is_a_logged_error_and_null_while_the_rest_of_the_bundle_loads(string why, byte[] bytes)
    {
        using var w = new PanelWorld();
        w.Bundle("panels_icons", ("Broken.png", bytes), ("Good.png", Png(16, 16)), ("Panel.json", PanelWorld.PanelJson))
            .Manifest(("panels_icons", []));
        w.Resources.Initialize();

        Assert.Null(w.Panels.NewSpriteSyncDebug("panels", "icons", "Broken", ""));
        // Every row expects this same message, including the two whose only defect is the size.
        Assert.Equal(1, w.Log.Count(LogType.Error, "asset 'Broken.png' cannot be read: not a PNG image"));
        // Good.png follows the broken entry in the same bundle, so reading must carry on past the
        // failure.
        Assert.Equal(16f, w.Panels.NewSpriteSyncDebug("panels", "icons", "Good", "")!.rect.width);
        Assert.NotNull(w.Resources.LoadAsset<Template>("panels_icons", "Panel"));
        Assert.True(why.Length > 0);
    }
}
