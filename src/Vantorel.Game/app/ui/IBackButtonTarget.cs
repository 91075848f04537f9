namespace Vantorel.Game;

/// <summary>Something open on the screen that may answer the back key.</summary>
public interface IBackButtonTarget
{
    /// <summary>True when it used the key (closed itself, went back a page …).</summary>
    bool OnBackButton();
}
