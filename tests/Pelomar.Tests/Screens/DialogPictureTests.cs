/*
 * Checks that the answer buttons of the pop-over dialog and of the finish card carry a picture
 * above a word and are large enough for a child. Both tests open the home screen, build the dialog
 * on its canvas and read its buttons through Face. Pictures are compared by reference, so
 * ShapeSprites has to return the same instance for the same shape and colour.
 */
using Pelomar.Core;
using Pelomar.Engine;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Tests.Screens;

/// <summary>A dialog a child answers: big picture buttons (a cross, a tick) with the words beneath them for grown-ups.</summary>
public class DialogPictureTests
{
    /// <summary>
    /// A missing icon gives a null picture and a Y of 0, while a missing text throws. Y grows
    /// upwards, so a picture above its word has the larger Y.
    /// </summary>
    private static (Sprite? Picture, float PictureY, string Word, float WordY, float Height) Face(SceneObject button) =>
        (button.Find("Icon")?.GetComponent<Image>()?.Sprite, button.Find("Icon")?.WorldPosition.Y ?? 0,
            button.Find("Text")!.GetComponent<Label>()!.Text, button.Find("Text")!.WorldPosition.Y, button.WorldRect.Size.Y);

    [Fact]
    public void A_question_answers_with_a_cross_and_a_tick_and_a_single_answer_with_a_tick()
    {
        using var rig = new ScreenRig();
        rig.Services.SignInAs(UT_PARENT, studentId: 7);
        rig.Open("WorksheetCategoryScene");
        var canvas = rig.Root.Find("Canvas")!;
        var ask = PopOverController.Open(canvas, "Do you want to sign out?", () => { }, () => { }, "No", "Yes")!;
        rig.Settle(3);
        var no = Face(ask.Owner.Find("Left_Button")!);
        var yes = Face(ask.Owner.Find("Right_Button")!);
        Assert.Same(ShapeSprites.Cross(Ui.Paper), no.Picture);
        Assert.Same(ShapeSprites.Tick(Ui.Paper), yes.Picture);
        Assert.Equal(("No", "Yes"), (no.Word, yes.Word));
        Assert.True(no.PictureY > no.WordY && yes.PictureY > yes.WordY, "the words stand beneath the pictures");
        Assert.True(no.Height >= Ui.ChildTarget && yes.Height >= Ui.ChildTarget);
        Assert.Contains("No", rig.Backend.DrawnTexts);
        ask.destroy();

        // With no second handler and an empty second word, the left button is the single answer
        // and takes the tick instead of the cross.
        var told = PopOverController.Open(canvas, "The page could not be saved.", () => { }, null, "OK", "")!;
        rig.Settle(3);
        Assert.Same(ShapeSprites.Tick(Ui.Paper), Face(told.Owner.Find("Left_Button")!).Picture);
        Assert.False(told.Owner.Find("Right_Button")!.ActiveSelf);
    }

    [Fact]
    public void The_finish_card_answers_with_pictures_too_hand_in_and_OK_with_a_tick()
    {
        using var rig = new ScreenRig();
        rig.Services.SignInAs(UT_PARENT, studentId: 7);
        rig.Open("WorksheetCategoryScene");
        var card = Pelomar.Drawing.Screen.PageFinish.Build(rig.Root.Find("Canvas")!, []);
        foreach (var (path, word) in new[] { ("Ask/HandIn_Button", Pelomar.Drawing.Screen.PageFinish.HAND_IN), ("Card/OK_Button", "OK") })
        {
            // No frames run between Build and this read, so the positions must be right as soon as
            // the card is built.
            var face = Face(card.Owner.Find(path)!);
            Assert.Same(ShapeSprites.Tick(Ui.Paper), face.Picture);
            Assert.Equal(word, face.Word);
            Assert.True(face.PictureY > face.WordY && face.Height >= Ui.ChildTarget, path + ": the word beneath the picture");
        }
    }
}
