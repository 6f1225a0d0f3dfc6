/*
 * Follows single blades of grass through being cut, shrinking, waiting out their life, and
 * regrowing or being destroyed, and checks how a blade takes its colour from the ground. GrassKit
 * makes the blades, and a first frame lets each one record its full size and material before
 * anything is done to it. The tests then call ScaleDown as a cutter would and move the clock past
 * each stage. The regrowth is a tween found by the key ScaleUp plus the blade's name, so the names
 * given here matter to the checks.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Testing;
using Trimlands.Game.Tests.Core;

namespace Trimlands.Game.Tests.Grass;

public sealed class GrassBladeTests
{
    /// <summary>
    /// With a life of 1 s the shrink is over by 0.12 s, regrowth is running at 1.07 s, and a second
    /// later the blade stands somewhere between 0.2 and 0.69 of its 0.7 height. The second cut
    /// falls in that stretch and must go through the whole cycle again.
    /// </summary>
    [Fact]
    public void A_cut_blade_shrinks_away_grows_back_by_its_ScaleUp_tween_and_a_cut_while_regrowing_starts_over()
    {
        using var rt = TestGame.Start();
        var blade = GrassKit.Blade("g1", Vector3.Zero, life: 1f, height: 0.7f);
        var renderer = blade.GetComponent<MeshRenderer>()!;
        var collider = blade.GetComponent<Collider>()!;
        rt.Frame();
        Assert.Equal(new Vector3(1f, 0.7f, 1f), blade.StartScale);
        Assert.Equal(blade.StartScale, blade.transform.LocalScale);

        blade.ScaleDown();
        Assert.True(blade.IsScaleDown);
        // The collider goes off with the cut itself, so a blade already falling cannot be touched
        // again, while the renderer stays on until the shrink has been seen.
        Assert.False(collider.Enabled);
        Assert.True(renderer.Enabled);
        rt.Advance(0.12f);
        Assert.Equal(Vector3.Zero, blade.transform.LocalScale);
        Assert.False(renderer.Enabled);

        rt.Advance(0.95f);
        Assert.True(Tweens.IsTweening("ScaleUpg1"));
        Assert.False(blade.IsScaleDown);
        Assert.True(renderer.Enabled);
        Assert.True(collider.Enabled);
        rt.Advance(1f);
        float midway = blade.transform.LocalScale.Y;
        Assert.InRange(midway, 0.2f, 0.69f);

        // Cut while regrowing: the regrowth stops, the blade shrinks from where it was, a new timer runs.
        blade.ScaleDown();
        Assert.False(Tweens.IsTweening("ScaleUpg1"));
        rt.Frame();
        // After one frame the blade is lower than midway but not yet gone, which rules out both a
        // jump to zero and a shrink that starts from full height.
        Assert.InRange(blade.transform.LocalScale.Y, 0.01f, midway);
        rt.Advance(0.2f);
        Assert.Equal(0f, blade.transform.LocalScale.Y);
        rt.Advance(1f);
        Assert.True(Tweens.IsTweening("ScaleUpg1"));
        rt.Advance(2.1f);
        Assert.Equal(blade.StartScale, blade.transform.LocalScale);
        Assert.False(Tweens.IsTweening("ScaleUpg1"));
    }

    /// <summary>
    /// The checks at 4.9 s and 5.1 s bracket the five seconds. The flag is set before the first
    /// frame and takes the place of the one-second life.
    /// </summary>
    [Fact]
    public void A_blade_marked_to_be_destroyed_is_gone_five_seconds_after_its_cut_and_never_grows_back()
    {
        using var rt = TestGame.Start();
        var blade = GrassKit.Blade("g1", Vector3.Zero, life: 1f);
        blade.ShouldDestroy = true;
        rt.Frame();
        blade.ScaleDown();
        rt.Advance(4.9f);
        Assert.False(blade.IsDestroyed);
        Assert.False(Tweens.IsTweening("ScaleUpg1"));
        rt.Advance(0.2f);
        Assert.True(blade.IsDestroyed);
    }

    /// <summary>
    /// This test needs the level fixture because the coin is paid to the game manager.
    /// </summary>
    [Fact]
    public void A_golden_blade_pays_one_coin_shows_its_reward_where_it_was_cut_and_is_ordinary_after_regrowing()
    {
        using var level = new LevelFixture();
        var rt = level.Rt;
        var gold = new Material("Gold");
        var blade = GrassKit.Blade("g1", new Vector3(3, 0, 2), life: 1f);
        var reward = new GameObject("Coin");
        reward.transform.SetParent(blade.transform, false);
        reward.transform.LocalPosition = new Vector3(0, 1.5f, 0);
        reward.SetActive(false);
        blade.GoldenGrassreward = reward;
        rt.Frame();
        // The blade's own material and the reward's place are noted before the blade turns golden,
        // since both must be found again after the regrowth.
        var own = blade.CurrentMat;
        var rewardAt = reward.transform.Position;
        // The golden bomb gives the blade its golden look and flag.
        blade.GetComponent<MeshRenderer>()!.SharedMaterial = gold;
        blade.GoldenGrass = true;

        blade.ScaleDown();
        Assert.Equal(1, level.Gm.Coins);
        Assert.True(reward.ActiveSelf);
        // The reward leaves its parent at the cut; left under the blade, it would shrink to
        // nothing with it instead of staying visible.
        Assert.Null(reward.transform.Parent);
        Assert.Equal(rewardAt, reward.transform.Position);
        rt.Advance(0.5f);
        Assert.Equal(rewardAt, reward.transform.Position);
        Assert.True(reward.ActiveSelf);
        rt.Advance(1.05f);
        Assert.False(reward.ActiveSelf);

        // Regrown (from zero scale): the reward is back under the blade, in its place and size.
        rt.Advance(0.5f);
        Assert.False(blade.GoldenGrass);
        Assert.Same(blade.transform, reward.transform.Parent);
        Assert.Same(own, blade.GetComponent<MeshRenderer>()!.SharedMaterial);
        rt.Advance(2.1f);
        Assert.Equal(rewardAt.Y, reward.transform.Position.Y, 4);
        // The reward is put back while the blade is still near zero scale, where keeping its world
        // size would give a huge or undefined local scale. Place and size are therefore checked
        // once the blade is full grown.
        Assert.Equal(Vector3.One, reward.transform.LocalScale);

        // The regrown blade has lost its golden flag, so this cut pays nothing and the total stays
        // at one coin.
        blade.ScaleDown();
        Assert.Equal(1, level.Gm.Coins);
        Assert.False(reward.ActiveSelf);
    }

    /// <summary>
    /// Two blades share a parent, so one switch turns both off and on. The first is caught after
    /// its shrink, waiting for its timer, and the second in the middle of its shrink.
    /// </summary>
    [Fact]
    public void A_cut_blade_switched_off_and_on_is_full_grown_at_once_and_its_timer_is_gone()
    {
        using var rt = TestGame.Start();
        var patch = new GameObject("Patch grass");
        var blade = GrassKit.Blade("g1", Vector3.Zero, patch.transform, life: 1f);
        var shrinking = GrassKit.Blade("g2", Vector3.One, patch.transform, life: 1f);
        rt.Frame();
        blade.ScaleDown();
        rt.Advance(0.3f);
        patch.SetActive(false);
        // The pause is longer than the one-second life, yet the blade stays at zero: while it is
        // off neither timer nor regrowth moves it.
        rt.Advance(1.5f);
        Assert.Equal(Vector3.Zero, blade.transform.LocalScale);
        patch.SetActive(true);
        Assert.Equal(blade.StartScale, blade.transform.LocalScale);
        Assert.True(blade.GetComponent<Collider>()!.Enabled);
        Assert.False(blade.IsScaleDown);
        Assert.False(Tweens.IsTweening("ScaleUpg1"));
        // Long enough for a leftover timer to fire; a tween starting now would send a full-grown
        // blade back to growing.
        rt.Advance(2f);
        Assert.False(Tweens.IsTweening("ScaleUpg1"));
        Assert.Equal(blade.StartScale, blade.transform.LocalScale);

        // Switched off and on while still shrinking: it stays grown (the shrink does not finish it off).
        shrinking.ScaleDown();
        rt.Frame();
        patch.SetActive(false);
        patch.SetActive(true);
        rt.Advance(0.2f);
        Assert.Equal(shrinking.StartScale, shrinking.transform.LocalScale);
        Assert.True(shrinking.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void The_colour_probe_takes_the_ground_texels_hue_and_saturation_at_full_value_and_no_ground_leaves_the_colour()
    {
        using var rt = TestGame.Start();
        // A 4 × 4 texture tiled twice: the blade over uv (0.6, 0.3) samples column 4 (wrapped to 0), row 2.
        var texture = new Texture2D(4, 4) { WrapMode = TextureWrapMode.Repeat };
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) texture.SetPixel(x, y, new Color(0.1f * x, 0.2f, 0.05f * y + 0.1f));
        // No other texel has a red above 0.3, so reading a wrong one gives a clearly different
        // hue.
        var texel = new Color(0.5f, 0.2f, 0.05f, 1f);
        texture.SetPixel(0, 2, texel);
        var painted = new Material("Painted") { MainTexture = texture, MainTextureScale = new Vector2(2, 2) };
        var plain = new Material("Plain");
        // The ground carries the plain material at index 0 and the painted one at index 1. It is
        // 10 wide, so x = 1 gives u = 1 / 10 + 0.5 = 0.6 and z = -2 gives v = 0.3; tiled twice
        // over four texels, these become 4.8 and 2.4.
        GrassKit.Ground(10f, plain, painted);

        var coloured = GrassKit.Blade("g1", new Vector3(1f, 0.01f, -2f));
        coloured.GetColorFromGround = true;
        var byIndex = GrassKit.Blade("g2", new Vector3(1f, 0.01f, -2f));
        byIndex.GetColorFromGround = true;
        byIndex.ShoulduseGroundIndex = true;
        byIndex.IndexGrundIndexColor = 0;
        // The ground ends 5 from its centre, so a blade at x = 20 has nothing beneath it.
        var offGround = GrassKit.Blade("g3", new Vector3(20f, 0.01f, 0f));
        offGround.GetColorFromGround = true;
        rt.Frame();

        // The texture keeps eight bits a channel: the probe sees the texel as stored.
        var stored = texture.GetPixel(0, 2);
        Color.RGBToHSV(stored, out float h, out float s, out float v);
        // Hue and saturation are kept and value is raised to 1: the texel (0.5, 0.2, 0.05) becomes
        // about (1, 0.4, 0.1).
        var expected = Color.HSVToRGB(h, s, 1f);
        var got = coloured.CurrentMat!.Color;
        Assert.Equal(expected.R, got.R, 4);
        Assert.Equal(expected.G, got.G, 4);
        Assert.Equal(expected.B, got.B, 4);
        Assert.Same(texture, coloured.ActualTexture);
        Assert.Same(texture, coloured.texture);
        Assert.Equal(new Vector2(2, 2), coloured.Tilling);
        Assert.Equal(stored.R, coloured.ColorFromFloor.R, 4);
        Assert.Equal(v, coloured.V, 4);
        // A coloured blade must own its material. Painting the kit's shared one would recolour the
        // other blades, which the last check here rules out.
        Assert.NotSame(GrassKit.BladeMaterial, coloured.CurrentMat);
        Assert.NotSame(coloured.CurrentMat, byIndex.CurrentMat);

        // The first material has no texture, and nothing lies under the third blade: both keep their colour.
        Assert.Equal(GrassKit.BladeMaterial.Color, byIndex.CurrentMat!.Color);
        Assert.Equal(GrassKit.BladeMaterial.Color, offGround.CurrentMat!.Color);
        Assert.Equal(new Color(0.2f, 0.6f, 0.2f), GrassKit.BladeMaterial.Color);
    }
}
