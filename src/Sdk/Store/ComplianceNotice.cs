/*
 * Shows a compliance message on a canvas of its own and removes it after a set time. Show builds
 * the objects and sets the time left before adding the root to the scene; Update then counts down
 * and destroys the whole root.
 */
using TwinRooms.Engine;
using TwinRooms.Engine.Rendering;
using TwinRooms.Engine.UI;

namespace TwinRooms.Sdk.Store;

/// <summary>The stand-in's compliance result: a strip at the top of the screen that takes no taps and goes by itself.</summary>
public sealed class ComplianceNotice : Component
{
    public const string RootName = "StoreCompliance";

    private float remaining;

    public string Text { get; private set; } = "";

    internal static ComplianceNotice Show(Scene scene, string message, StandInStoreOptions options)
    {
        var root = new GameObject(RootName);
        root.AddComponent(new Canvas { SortOrder = options.SortOrder + 1, ReferenceHeight = 720f });
        var strip = StoreDialogLayout.Child(root, "Strip");
        // Both anchors lie on the top edge, so the offsets -76 and -16 make a strip 60 units high,
        // 16 below the top.
        StoreDialogLayout.Place(strip, new(0.2f, 1f), new(0.8f, 1f), new(0f, -76f), new(0f, -16f));
        strip.AddComponent(new Image { Color = new Color(0.1f, 0.12f, 0.16f, 0.92f), RaycastTarget = false });
        var label = StoreDialogLayout.Child(strip, "Label");
        label.AddComponent(new Text { Value = "防沉迷（模拟）：" + message, FontSize = 24f, Color = Color.White, RaycastTarget = false });
        // Text keeps the bare message; only the label carries the prefix.
        var notice = new ComplianceNotice { remaining = options.NoticeSeconds, Text = message };
        root.AddComponent(notice);
        scene.Add(root);
        return notice;
    }

    protected override void Update()
    {
        // Unscaled time keeps the countdown running while game time is slowed or stopped.
        remaining -= Time.UnscaledDeltaTime;
        if (remaining <= 0f) Destroy(GameObject);
    }

}
