using Vantorel.Platform;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>One side's speech bubble: its root (scaled as it pops), the emote's face and its words.</summary>
public sealed record AEmoteBubble(GameObject Root, Image Face, Text Words);

/// <summary>What the emotes' builder made: the button with its cool-down veil, the picker of eight, the mute switch,
/// and a bubble under each castle's bar (own on the left, the opponent's on the right).</summary>
public sealed record AEmotesView(Button BtnEmote, Image ImgCooldown, GameObject ObjPicker, Button[] BtnEmotes, Button BtnMute, Text TxtMute,
    AEmoteBubble OwnBubble, AEmoteBubble OpponentBubble);
