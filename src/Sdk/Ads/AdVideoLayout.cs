/*
 * Assembles the object tree of the advert panel in code and hands its live parts to an
 * AdVideoPanel, which runs the countdown and the buttons from then on. Build makes the canvas
 * root, hangs the backdrop under it and the countdown and close button under the backdrop, and
 * adds the finished tree to the scene last. Child and Anchor are its helpers for parenting and
 * placing.
 */
using System.Numerics;
using TwinRooms.Engine;
using TwinRooms.Engine.Rendering;
using TwinRooms.Engine.UI;

namespace TwinRooms.Sdk.Ads;

/// <summary>Builds the stand-in's video panel: a top canvas, a dark backdrop that takes every tap, the countdown
/// line and a close button that stays hidden until the video has run.</summary>
internal static class AdVideoLayout
{
    public const string RootName = "AdVideo";
    private const float ReferenceHeight = 720f;
    private static readonly Color Backdrop = new(0.04f, 0.04f, 0.06f, 0.97f);
    private static readonly Color CloseColor = new(0.3f, 0.3f, 0.34f);

    public static AdVideoPanel Build(Scene scene, StandInRewardedAds owner, string placementId, StandInAdsOptions options)
    {
        var root = new GameObject(RootName);
        root.AddComponent(new Canvas { SortOrder = options.SortOrder, ReferenceHeight = ReferenceHeight });

        var backdrop = Child(root, "Backdrop");
        backdrop.AddComponent(new Image { Color = Backdrop });
        var backdropButton = new Button { PressedColor = Color.White };
        backdrop.AddComponent(backdropButton);

        var countdown = Child(backdrop, "Countdown");
        // Anchors are fractions of the parent: 0.1 to 0.9 across and 0.45 to 0.55 up make a band
        // 80% wide and 10% high around the centre.
        Anchor(countdown, new(0.1f, 0.45f), new(0.9f, 0.55f));
        var text = new Text { FontSize = 40f, Color = Color.White, RaycastTarget = false };
        countdown.AddComponent(text);

        var close = Child(backdrop, "CloseButton");
        Anchor(close, new(0.86f, 0.88f), new(0.98f, 0.97f));
        close.AddComponent(new Image { Color = CloseColor });
        var closeButton = new Button();
        close.AddComponent(closeButton);
        var label = Child(close, "Label");
        label.AddComponent(new Text { Value = "关闭", FontSize = 28f, Color = Color.White, RaycastTarget = false });
        // The panel switches this object on when the countdown ends; until then the player has no
        // button to close the advert with.
        close.SetActive(false);

        var panel = new AdVideoPanel();
        root.AddComponent(panel);
        // Set runs before the root joins the scene, so the panel already has its owner, time and
        // buttons when it gets there.
        panel.Set(owner, placementId, options.VideoSeconds, text, closeButton, backdropButton);
        scene.Add(root);
        return panel;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return go;
    }

    private static void Anchor(GameObject go, Vector2 min, Vector2 max)
    {
        var rect = RectTransform.Of(go);
        rect.AnchorMin = min;
        rect.AnchorMax = max;
    }
}
