/*
 * Loads a template that exercises the UI animation components from JSON and checks it in two
 * stages. The first test reads the fields straight off the loaded template, including references
 * to other objects. The second instantiates the template under the test scene's canvas and runs
 * time forward, to show that references and authored calls act on the copy's own children. Both go
 * through LoadTemplate, which writes the document to a temporary folder and opens a content
 * library on it.
 */
using System.Numerics;
using Keel;
using Keel.Content;
using Keel.Scenes;
using Keel.Tweening;
using Keel.UI;

namespace Game.Tests.UI;

/// <summary>
/// xUnit builds a new instance for each test and disposes it afterwards, so every test has its own
/// folder and scene.
/// </summary>
public sealed class UIAnimationContentTests : IDisposable
{
    /// <summary>
    /// References are resolved from the template's root, not from the object that holds the
    /// component: "." is the root, and the "Pulse" named on Icon is Icon's sibling. Keys match the
    /// component fields as spelled, for example holdFastestInerval and continous, so renaming a
    /// field means changing its key here too.
    /// </summary>
    private const string Document = """
    {
      "kind": "template",
      "name": "Reward",
      "components": [
        { "type": "RectTransform", "sizeDelta": [300, 100] },
        { "type": "Image" },
        { "type": "Button" },
        { "type": "UIHoldButton", "holdActivation": 0.5, "holdIncreaseSpeed": 0.8, "holdFastestInerval": 0.1, "scale": 0.9,
          "duration": 0.2, "ease": "OutQuad", "target": { "ref": "." },
          "onHold": { "calls": [ { "target": { "ref": "Frame" }, "component": "ImageSwapper", "method": "Set", "argument": "1" } ] } },
        { "type": "UIButtonScaleAnim", "scaleTo": 0.8, "scaleTime": 0.2, "ease": "OutBack", "ignoreTimeScale": false,
          "restartAnimation": false, "target": { "ref": "Icon" } }
      ],
      "children": [
        { "name": "Frame", "components": [
          { "type": "RectTransform" },
          { "type": "Image" },
          { "type": "ImageSwapper", "images": [ "builtin:softDot", "builtin:ring" ] } ] },
        { "name": "Icon", "components": [
          { "type": "RectTransform" },
          { "type": "CanvasGroup" },
          { "type": "UIFadeAnim", "time": 0.5, "delay": 0.1, "easing": "Linear", "startingAlpha": 0.2, "finalAlpha": 0.8,
            "timescaleIndependant": false, "killWhenDisabled": false, "autokill": false, "instantSet": false,
            "onComplete": { "calls": [ { "target": { "ref": "Frame" }, "method": "SetActive", "argument": "false" } ] } },
          { "type": "FromToScale", "duration": 0.5, "loops": 2, "loopType": "Restart", "useUnscaledTime": true,
            "resetTimeAfterDisable": true, "ease": "InQuad", "from": [1, 1, 1], "to": [3, 3, 3], "target": { "ref": "Pulse" } } ] },
        { "name": "Pulse", "components": [
          { "type": "YoYoUIButton", "amount": 1.2, "time": 0.3, "relative": true, "playWhenEnabled": false, "delay": 0.1,
            "ease": "Linear", "timeIndependant": false } ] },
        { "name": "Banner", "active": false, "components": [
          { "type": "RectTransform" },
          { "type": "CanvasGroup" },
          { "type": "UIMoveAnim", "moveFrom": [0, 100], "moveTo": [0, 0], "loopType": "Restart", "loopCount": 2, "initialDelay": 0.1 },
          { "type": "UINoThanksFade", "activateRaycastTime": 2, "useCurrentlySetAsFinal": true },
          { "type": "UIScaleAnim", "start": 0.5, "end": 2 },
          { "type": "UIScaleVectorAnim", "startScale": [0, 1, 0], "endScale": [1, 2, 1], "checkYoyo": false },
          { "type": "UIUpDownAnim", "relative": false, "loop": false, "continous": false, "moveFrom": [1, 2], "moveTo": [3, 4] },
          { "type": "FromToFade", "rendererType": "CanvasGroup", "useCurve": true,
            "curve": { "keys": [[0, 0], [1, 0.5]] }, "from": 0.3, "to": 0.6, "loopType": "Restart" },
          { "type": "FromToMove", "localPosition": true, "useCurve": true, "separateAxes": true,
            "curveX": { "linear": [0, 0, 1, 10] } },
          { "type": "FromToRotate", "localRotation": true, "from": [0, 0, 0], "to": [0, 0, 90], "customTransform": { "ref": "Banner" } } ] }
      ]
    }
    """;

    private readonly TempDirectory _folder = new("wakeline-ui-content-");
    private readonly UiTestScene _scene = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Content is registered before the library reads the document. The template is asked for by
    /// its file name without the extension, "reward", while the name inside the document is
    /// "Reward".
    /// </summary>
    private GameObject LoadTemplate()
    {
        GameContent.Register();
        File.WriteAllText(_folder.File("reward.json"), Document);
        return new ContentLibrary(_folder.Path).LoadTemplate("reward");
    }

    [Fact]
    public void Every_animation_component_reads_its_authored_fields_from_a_template()
    {
        // The template itself is inspected, without a copy, so the values are those the loader
        // set.
        var template = LoadTemplate();
        GameObject Child(string name) => template.Transform.Find(name)!.GameObject;

        var hold = template.GetComponent<UIHoldButton>()!;
        // Tuples compare several fields in one assertion; a failure prints both tuples, which
        // shows the field that differs.
        Assert.Equal((0.5f, 0.8f, 0.1f, 0.9f, 0.2f, Ease.OutQuad), (hold.holdActivation, hold.holdIncreaseSpeed, hold.holdFastestInerval, hold.scale, hold.duration, hold.ease));
        Assert.Same(RectTransform.Of(template), hold.target);
        var press = template.GetComponent<UIButtonScaleAnim>()!;
        Assert.Equal((0.8f, 0.2f, Ease.OutBack, false, false), (press.scaleTo, press.scaleTime, press.ease, press.ignoreTimeScale, press.restartAnimation));
        // The reference names an object, but the field holds its Transform; hold.target above
        // receives the RectTransform of the root in the same way.
        Assert.Same(Child("Icon").Transform, press.target);
        Assert.Equal(2, Child("Frame").GetComponent<ImageSwapper>()!.images.Length);

        var fade = Child("Icon").GetComponent<UIFadeAnim>()!;
        Assert.Equal((0.5f, 0.1f, Ease.Linear, 0.2f, 0.8f), (fade.time, fade.delay, fade.easing, fade.startingAlpha, fade.finalAlpha));
        // The flags are joined with "or", so a single one read as true fails the check.
        Assert.False(fade.timescaleIndependant || fade.killWhenDisabled || fade.autokill || fade.instantSet);
        Assert.Single(fade.OnComplete.Calls);
        var scale = Child("Icon").GetComponent<FromToScale>()!;
        // The FromTo components use their own nested LoopType, while UIMoveAnim below uses the
        // tweening library's enum. The authored end scale [3, 3, 3] equals new Vector3(3).
        Assert.Equal((0.5f, 2, FromToAnimation.LoopType.Restart, Ease.InQuad, new Vector3(3)), (scale.duration, scale.loops, scale.loopType, scale.ease, scale.to));
        Assert.True(scale.useUnscaledTime && scale.resetTimeAfterDisable);
        Assert.Same(Child("Pulse").Transform, scale.target);
        var yoyo = Child("Pulse").GetComponent<YoYoUIButton>()!;
        Assert.Equal((1.2f, 0.3f, 0.1f, Ease.Linear), (yoyo.amount, yoyo.time, yoyo.delay, yoyo.ease));
        Assert.False(yoyo.playWhenEnabled || yoyo.timeIndependant);

        var banner = Child("Banner");
        var move = banner.GetComponent<UIMoveAnim>()!;
        Assert.Equal((new Vector2(0, 100), LoopType.Restart, 2, 0.1f), (move.moveFrom, move.loopType, move.loopCount, move.initialDelay));
        Assert.Equal(2f, banner.GetComponent<UINoThanksFade>()!.activateRaycastTime);
        Assert.Equal(2f, banner.GetComponent<UIScaleAnim>()!.end);
        Assert.Equal(new Vector3(1, 2, 1), banner.GetComponent<UIScaleVectorAnim>()!.endScale);
        var bob = banner.GetComponent<UIUpDownAnim>()!;
        Assert.False(bob.relative || bob.loop || bob.continous);
        Assert.Equal(new Vector2(3, 4), bob.moveTo);
        var alpha = banner.GetComponent<FromToFade>()!;
        // The curve has the keys (0, 0) and (1, 0.5), so its value at 1 is 0.5; this shows that
        // the keys were read and not only the useCurve flag.
        Assert.Equal((FromToFade.RendererType.CanvasGroup, 0.5f), (alpha.rendererType, alpha.curve.Evaluate(1f)));
        // The short "linear" form [0, 0, 1, 10] gives a curve that reaches 10 at time 1.
        Assert.Equal(10f, banner.GetComponent<FromToMove>()!.curveX.Evaluate(1f));
        Assert.Same(banner.Transform, banner.GetComponent<FromToRotate>()!.customTransform);
    }

    [Fact]
    public void A_copy_of_the_template_animates_its_own_objects_and_runs_its_authored_calls()
    {
        // The copy is placed under the canvas so that its button can be pressed on screen.
        var copy = GameObject.Instantiate(LoadTemplate(), _scene.Canvas.Transform);
        var frame = copy.Transform.Find("Frame")!.GameObject;
        var swapper = frame.GetComponent<ImageSwapper>()!;
        // Starts from image 0, so that a later change to image 1 can only come from the authored
        // call with argument "1".
        swapper.Set(0);
        var pulse = copy.Transform.Find("Pulse")!;

        // The icon's scale animation drives the copy's own pulse object, on real time.
        UiTestScene.RunFor(0.25);
        // Halfway through the 0.5 s, InQuad gives 0.5 x 0.5 = 0.25, so the scale is 1 + 2 x 0.25 =
        // 1.5. Linear easing would give 2 and fall outside the range.
        Assert.InRange(pulse.LocalScale.X, 1.3f, 1.7f);

        // The fade's authored completion call hides the copy's frame once it has waited and faded (0.6 s).
        UiTestScene.RunFor(0.3);
        // At 0.55 s the 0.1 s delay and the 0.5 s fade are not yet over; the next wait goes to
        // 0.65 s, past the end at 0.6 s.
        Assert.True(frame.ActiveSelf);
        UiTestScene.RunFor(0.1);
        Assert.False(frame.ActiveSelf);
        // The alpha rests at the authored finalAlpha and not at full opacity.
        Assert.Equal(0.8f, copy.Transform.Find("Icon")!.GameObject.GetComponent<CanvasGroup>()!.Alpha, 4);

        // Holding the copy's button runs its authored call on the copy's own swapper.
        _scene.Input.Press(0, UiTestScene.Centre);
        UiTestScene.RunFor(0.4);
        // After 0.4 s the hold is still short of the 0.5 s holdActivation, so image 0 must remain;
        // the further 0.2 s takes it past that point.
        Assert.Same(swapper.images[0], swapper.Img!.Sprite);
        UiTestScene.RunFor(0.2);
        // The frame was hidden by the fade above, yet the call still reaches its swapper: the
        // sprite changes on an inactive object.
        Assert.Same(swapper.images[1], swapper.Img.Sprite);
        // The finger is lifted and a frame is run so that the button gets its release before the
        // test ends.
        _scene.Input.Release(0);
        Engine.RunFrame();
    }
}
