using Vantorel.Platform;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>What the friendly panel's builder made: the choice, the host's code, the friend's entry, the friend once
/// found, and the state line.</summary>
public sealed record AUIFriendlyView(
    GameObject ObjChoice, Button BtnCreate, Button BtnJoin,
    GameObject ObjHost, Text TxtCode, Button BtnCopy, Text TxtValid,
    GameObject ObjEntry, InputField InputCode, Button BtnJoinCode,
    Text TxtState, Button BtnClose,
    GameObject ObjFriend, Text TxtFriend);
