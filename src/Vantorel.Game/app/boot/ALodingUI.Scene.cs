using System.Collections;
using Vantorel.Platform;

namespace Vantorel.Game;

// The scene loader with the bar, which the scene flow uses to change scenes.
public sealed partial class ALodingUI
{
    // a load reports 0.9 when it waits only for activation (within float error of the engine's steps)
    private const float LOADED_PROGRESS = 0.9f - 1e-4f;

    /// <summary>Loads a scene; behind the bar when the loading screen is up, else at once.</summary>
    public static void LodingScene(string stSceneName)
    {
        if (ms_kInstance == null)
        {
            Engine.Current.Scenes.LoadScene(stSceneName);
            return;
        }
        ms_kInstance.Step = eBootStep.eLOADING_SCENE;
        ms_kInstance.StartCoroutine(ms_kInstance.LoadingSecneSA(stSceneName));
    }

    private IEnumerator LoadingSecneSA(string stSceneName)
    {
        yield return null;
        SetProgress(0, AResManager.GetLocalText("ui_loading"));
        var kOp = Engine.Current.Scenes.LoadSceneAsync(stSceneName);
        kOp.AllowSceneActivation = false;
        float fTimer = 0;
        while (true)
        {
            fTimer += Time.UnscaledDeltaTime;
            float fTarget = kOp.Progress < LOADED_PROGRESS ? kOp.Progress : 1f;
            float fBar = m_kProgressBar.FillAmount;
            fBar += (fTarget - fBar) * Math.Min(fTimer, 1f);
            if (Math.Abs(fTarget - fBar) < 0.001f)
            {
                fBar = fTarget;
                fTimer = 0;
            }
            m_kProgressBar.FillAmount = fBar;
            if (fTarget >= 1f && fBar >= 1f)
            {
                kOp.AllowSceneActivation = true;
                yield break;
            }
            yield return null;
        }
    }
}
