/*
 * Builds the login dialog in code: a root canvas, a backdrop, a card, and on the card the labels,
 * fields and buttons. StandInStore calls Build while holding its lock and keeps the returned
 * dialog; the answer is completed later, when that dialog is destroyed. The private helpers each
 * make a child object, place it and give it its components, while StoreLoginDialog receives the
 * finished controls and does the work from there. The tree is wired completely before it joins the
 * scene.
 */
using System.Numerics;
using TwinRooms.Engine;
using TwinRooms.Engine.Rendering;
using TwinRooms.Engine.UI;

namespace TwinRooms.Sdk.Store;

/// <summary>Builds the stand-in's login dialog: a backdrop that takes every press, and a card with the two fields,
/// a message line and the three buttons.</summary>
internal static class StoreDialogLayout
{
    public const string RootName = "StoreLogin";
    private static readonly Color Backdrop = new(0.02f, 0.03f, 0.05f, 0.72f);
    private static readonly Color Card = new(0.97f, 0.96f, 0.93f);
    private static readonly Color Ink = new(0.12f, 0.16f, 0.22f);
    private static readonly Color Hint = new(0.45f, 0.48f, 0.52f);
    private static readonly Color FieldColor = Color.White;

    /// <summary>
    /// Returns as soon as the dialog is built, without waiting for the player. The answer is only
    /// passed through to the dialog, which gives it back to the owner on closing.
    /// </summary>
    public static StoreLoginDialog Build(
        Scene scene, StandInStore owner, TaskCompletionSource<StoreAccount> answer, int sortOrder, IReadOnlyList<string> knownNames)
    {
        var root = new GameObject(RootName);
        root.AddComponent(new Canvas { SortOrder = sortOrder, ReferenceHeight = 720f });

        var backdrop = Child(root, "Backdrop");
        // An image that takes presses keeps them from the menu beneath; no control of its own, so only the card's buttons answer.
        backdrop.AddComponent(new Image { Color = Backdrop });

        var card = Child(backdrop, "Card");
        // Both anchors sit at the parent's centre, so the offsets are distances from there and
        // their difference is the size: -300 to 300 by -215 to 215 makes a card of 600 by 430. The
        // card's direct children are placed the same way, with y growing upwards.
        Place(card, new(0.5f, 0.5f), new(0.5f, 0.5f), new(-300f, -215f), new(300f, 215f));
        card.AddComponent(new Image { Color = Card });

        Label(card, "Title", "商店账号（模拟）", 36f, Ink, new(-280f, 140f), new(280f, 200f));
        var message = Label(card, "Message", "", 22f, Hint, new(-280f, 100f), new(280f, 136f));
        // The two fields are 480 by 56 with 20 units between them (30 down to 10). The password
        // rule starts 6 units below the second, so moving one row means moving its neighbours too.
        var name = Field(card, "Name", "账号名", InputContentType.Standard, new(-240f, 30f), new(240f, 86f));
        var password = Field(card, "Password", "密码", InputContentType.Password, new(-240f, -46f), new(240f, 10f));
        Label(card, "PasswordRule", $"新账号的密码至少{StoreLoginDialog.MinPasswordLength}个字符", 18f, Hint, new(-240f, -80f), new(240f, -52f));
        // Three buttons of 170 units with gaps of 15: -270 to -100, -85 to 85 and 100 to 270. A
        // wider button has to take its space from the others to stay on the card.
        var login = ButtonAt(card, "LoginAccount", "登录账号", new Color(0.14f, 0.46f, 0.42f), new(-270f, -190f), new(-100f, -120f));
        var create = ButtonAt(card, "CreateAccount", "创建账号", new Color(0.2f, 0.38f, 0.62f), new(-85f, -190f), new(85f, -120f));
        var cancel = ButtonAt(card, "Cancel", "取消", new Color(0.45f, 0.47f, 0.5f), new(100f, -190f), new(270f, -120f));

        // Fields are listed in the order they are filled in. Submit names the login button, so
        // submitting the form logs in and does not create an account.
        var form = new FormNavigation { Fields = [name, password], Submit = login };
        root.AddComponent(form);
        var dialog = new StoreLoginDialog();
        root.AddComponent(dialog);
        // Set comes before the scene gets the tree, because Start selects the name field only if
        // it is there and OnDestroy reports only to an owner it knows.
        dialog.Set(owner, answer, new StoreDialogParts(name, password, message, login, create, cancel), knownNames);
        scene.Add(root);
        return dialog;
    }

    internal static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        // With worldPositionStays off, the child keeps its local values relative to the new parent
        // instead of being adjusted to hold its place in the world.
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return go;
    }

    /// <summary>
    /// Anchors are fractions of the parent's rectangle and offsets are distances from those
    /// anchors. Anchors of zero and one stretch with the parent: offsets of 14 and -14 in a field
    /// 480 wide leave 452 for the text.
    /// </summary>
    internal static void Place(GameObject go, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var rect = RectTransform.Of(go);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
    }

    private static Text Label(GameObject parent, string name, string value, float size, Color color, Vector2 min, Vector2 max)
    {
        var go = Child(parent, name);
        Place(go, new(0.5f, 0.5f), new(0.5f, 0.5f), min, max);
        // A label takes no presses, so it does not block the control or image beneath it.
        var text = new Text { Value = value, FontSize = size, Color = color, RaycastTarget = false };
        go.AddComponent(text);
        return text;
    }

    private static InputField Field(GameObject parent, string name, string placeholder, InputContentType type, Vector2 min, Vector2 max)
    {
        var go = Child(parent, name);
        Place(go, new(0.5f, 0.5f), new(0.5f, 0.5f), min, max);
        go.AddComponent(new Image { Color = FieldColor });
        var shown = Child(go, "Text");
        Place(shown, Vector2.Zero, Vector2.One, new(14f, 0f), new(-14f, 0f));
        var text = new Text { FontSize = 26f, Color = Ink, Alignment = TextAlignment.MiddleLeft, WordWrap = false, RaycastTarget = false };
        shown.AddComponent(text);
        // The placeholder has the same rectangle, size and alignment as the typed text, so the
        // hint stands just where the input will appear. Change both together.
        var hint = Child(go, "Placeholder");
        Place(hint, Vector2.Zero, Vector2.One, new(14f, 0f), new(-14f, 0f));
        var hintText = new Text { Value = placeholder, FontSize = 26f, Color = Hint, Alignment = TextAlignment.MiddleLeft, WordWrap = false, RaycastTarget = false };
        hint.AddComponent(hintText);
        // The limit of 64 characters holds for both fields, so a new password can have 8 to 64.
        var field = new InputField { TextComponent = text, Placeholder = hintText, ContentType = type, CharacterLimit = 64 };
        go.AddComponent(field);
        return field;
    }

    private static Button ButtonAt(GameObject parent, string name, string label, Color color, Vector2 min, Vector2 max)
    {
        var go = Child(parent, name);
        Place(go, new(0.5f, 0.5f), new(0.5f, 0.5f), min, max);
        go.AddComponent(new Image { Color = color });
        var button = new Button();
        go.AddComponent(button);
        var text = Child(go, "Label");
        // The caption ignores presses so that one landing on the words still reaches the button
        // behind them.
        text.AddComponent(new Text { Value = label, FontSize = 28f, Color = Color.White, RaycastTarget = false });
        return button;
    }
}
