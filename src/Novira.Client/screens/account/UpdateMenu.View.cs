using System.Numerics;
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

public sealed partial class UpdateMenu
{
    private const float SheetWidth = 940;

    private void BuildView()
    {
        _optionalUpdateView = new Node("OptionalUpdateMenu", Node);
        var optional = BuildSheet(_optionalUpdateView, 1000, "نسخه جدید نویرا رسید!",
            "نسخه تازه با آهنگ‌ها و امکانات بیشتر آماده است. همین حالا به‌روزرسانی کنید.", "جدید");
        Theme.Button(optional, "UpdateButton", "به‌روزرسانی", ButtonKind.Primary, Anchor.Bottom, new Vector2(0, -230),
            new Vector2(700, Theme.ButtonHeight)).Clicked += OnUpdateButton;
        AccountViews.LinkButton(optional, "CloseButton", "بعداً", Theme.InkMuted, Anchor.Bottom, new Vector2(0, -80),
            new Vector2(400, 110), out _).Clicked += OnCloseButton;

        _forceUpdateView = new Node("ForceUpdateMenu", Node);
        var forced = BuildSheet(_forceUpdateView, 900, "به‌روزرسانی لازم است",
            "این نسخه دیگر پشتیبانی نمی‌شود. برای ادامه بازی نسخه جدید نویرا را نصب کنید.", "ضروری");
        Theme.Button(forced, "UpdateButton", "به‌روزرسانی", ButtonKind.Primary, Anchor.Bottom, new Vector2(0, -110),
            new Vector2(700, Theme.ButtonHeight)).Clicked += OnUpdateButton;
    }

    /// <summary>A dimmer and a card rising from the bottom: the badge, the title, the explanation. Returns the card.</summary>
    private static Node BuildSheet(Node view, float height, string title, string explanation, string tag)
    {
        Theme.Dimmer(view);
        var holder = new Node("Holder", view).Place(Anchor.Bottom, new Vector2(0, -120), new Vector2(SheetWidth, height));
        holder.AddComponent<Entrance>();
        var card = Theme.Panel(holder, "Card", Anchor.Center, Vector2.Zero, new Vector2(SheetWidth, height));

        var badge = new Node("Badge", card).Place(Anchor.Top, new Vector2(0, -110), new Vector2(240, 240));
        badge.AddComponent(new Image { Color = Color.White, CornerRadius = 120, RaycastTarget = false });
        Theme.Circle(badge, "Core", Anchor.Center, Vector2.Zero, 200, Theme.BlueBackground);
        Theme.Equalizer(badge, "Motif", Anchor.Center, new Vector2(0, 6), new Vector2(110, 90), 4, Color.White);
        Theme.Chip(badge, "Tag", tag, Theme.Accent, Color.White, Anchor.Bottom, new Vector2(0, 20), new Vector2(150, 60));

        Theme.Text(card, "Title", title, Theme.Title, Theme.Ink, Anchor.Top, new Vector2(0, 170), new Vector2(SheetWidth - 120, 100));
        Theme.Text(card, "Explanation", explanation, Theme.Body, Theme.InkMuted, Anchor.Top, new Vector2(0, 290),
            new Vector2(SheetWidth - 160, 200));
        return card;
    }
}
