/*
 * Lists the kinds of message box, numbered explicitly from 0 to 3.
 */
namespace Vantorel.Game;

public enum eMessageBoxType
{
    eMB_YES_NO = 0,
    eMB_OK_CANCEL = 1,
    eMB_CONFIRM = 2,
    eMB_EXIT = 3,
}
