/*
 * Checks that tweens on a material, an image and a rect write to the subject they were made for,
 * and that a kill by subject ends only that subject's tweens. Each test sets start values, creates
 * tweens through the scene's TweenSystem or directly on a component, and then moves time on with
 * SceneRig. Assertions sit between runs, so the order of creating, running and killing is part of
 * what is tested. The run lengths are whole numbers of the rig's 1/16 s frames.
 */
using System.Numerics;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.Rendering;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Tweening;
using Kegfire.Engine.UI;

namespace Kegfire.Engine.Tests.Tweening;

public sealed class ColorTweenTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no scene or tween carries over.
    /// </summary>
    private readonly SceneRig _rig = new();

    [Fact]
    public void Material_colour_and_named_floats_tween_and_die_together_when_the_material_is_killed()
    {
        var material = new Material(ColorF.Black);
        TweenSystem tweens = _rig.Scene.Tweens();
        tweens.TweenColor(material, ColorF.White, 1f).SetEase(Ease.Linear);
        tweens.TweenFloat(material, "_Clip", 1f, 1f).SetEase(Ease.Linear);

        _rig.Run(0.5f);
        Assert.Equal(new ColorF(0.5f, 0.5f, 0.5f), material.Color);
        Assert.Equal(0.5f, material.GetFloat("_Clip"), 4);

        // Neither tween was given a target by hand, so a count of 2 shows that both register the
        // material as their target.
        Assert.Equal(2, tweens.Kill(material));
        _rig.Run(0.5f);
        Assert.Equal(0.5f, material.GetFloat("_Clip"), 4);
    }

    [Fact]
    public void Material_and_image_tweens_keep_their_subject_when_retargeted_and_leave_nothing_in_a_reused_tween()
    {
        var material = new Material(ColorF.Black);
        GameObject element = _rig.Create("Knob");
        Image image = element.AddComponent<Image>();
        image.Color = ColorF.Black;
        TweenSystem tweens = _rig.Scene.Tweens();
        var other = new object();
        // SetTarget changes only what a kill matches. The writes must still reach the material or
        // image, since the new target is a plain object with neither colour nor floats.
        tweens.TweenColor(material, ColorF.White, 0.5f).SetEase(Ease.Linear).SetTarget(other);
        tweens.TweenFloat(material, "_Clip", 1f, 0.5f).SetEase(Ease.Linear).SetTarget(other);
        image.TweenColor(ColorF.White, 0.5f).SetEase(Ease.Linear).SetTarget(other);
        // Puts a finished move tween in the pool as well, for the allocation check below to reuse.
        element.Transform.TweenMove(new Vector3(1f, 0f, 0f), 0.5f);
        _rig.Run(0.5f);
        Assert.Equal(ColorF.White, material.Color);
        Assert.Equal(1f, material.GetFloat("_Clip"), 4);
        Assert.Equal(ColorF.White, image.Color);

        // The pool hands the same tweens out again: new uses touch only their own subjects, and making them
        // allocates nothing.
        var second = new Material(ColorF.White);
        // Read after the second material exists, so that only the three tween creations are
        // counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        tweens.TweenFloat(second, "_Clip", 0.5f, 0.5f).SetEase(Ease.Linear);
        tweens.TweenColor(second, ColorF.Black, 0.5f).SetEase(Ease.Linear);
        element.Transform.TweenMove(new Vector3(2f, 0f, 0f), 0.5f).SetEase(Ease.Linear);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        _rig.Run(0.5f);
        Assert.Equal(ColorF.White, material.Color);
        Assert.Equal(1f, material.GetFloat("_Clip"), 4);
        Assert.Equal(ColorF.White, image.Color);
        Assert.Equal(ColorF.Black, second.Color);
        Assert.Equal(0.5f, second.GetFloat("_Clip"), 4);
        Assert.Equal(2f, element.Transform.Position.X, 4);
    }

    [Fact]
    public void Image_colour_and_rect_scale_tween_and_are_killed_by_their_own_element()
    {
        GameObject element = _rig.Create("Knob");
        RectTransform rect = element.AddComponent<RectTransform>();
        Image image = element.AddComponent<Image>();
        rect.LocalScale = Vector3.Zero;
        image.TweenColor(new ColorF(1f, 1f, 1f, 0f), 0.5f).SetEase(Ease.Linear);
        rect.TweenScale(1f, 0.5f).SetEase(Ease.OutBack);

        _rig.Run(0.25f);
        Assert.Equal(0.5f, image.Color.A, 4);
        // Only the scale tween counts, although the image sits on the same GameObject: the target
        // is the component, and the image's fade runs on to 0.
        Assert.Equal(1, rect.KillTweens());
        Vector3 held = rect.LocalScale;
        _rig.Run(0.25f);

        Assert.Equal(held, rect.LocalScale);
        Assert.Equal(0f, image.Color.A, 4);
        Assert.Equal(0, image.KillTweens());
    }
}
