using Ringhold.Engine;

namespace Ringhold.Game;

public partial class GameManager
{
    /// <summary>The template of the notice, among the interface's templates (built by Content.NoticePanel).</summary>
    public const string NoticeTemplate = "Prefabs/UIs/Notice";

    private Notice? m_Notice;

    /// <summary>The notice on the screen, if one is showing.</summary>
    public Notice? CurrentNotice => m_Notice is { IsDestroyed: false, Showing: true } ? m_Notice : null;

    /// <summary>
    /// Shows a short message to the player over the battlefield, e.g. ShowNotice("Progress could
    /// not be saved", "the disk is full"); it fades after a few seconds and takes no clicks. A new
    /// notice replaces the one showing. Callers log the matter themselves.
    /// </summary>
    public void ShowNotice(string text, string detail = "")
    {
        if (mUIRoot == null || mUIRoot.IsDestroyed)
        {
            Log.Warning($"no interface to show the notice \"{text}\"");
            return;
        }
        if (m_Notice is { IsDestroyed: false })
        {
            World.Destroy(m_Notice.SceneObject);
        }
        m_Notice = null;
        var template = World.Resources.Load<SceneObject>(NoticeTemplate);
        if (template == null)
        {
            Log.Warning($"no notice template at {NoticeTemplate}");
            return;
        }
        // Made anew each time, it comes last under the interface root and so stands over the panels.
        m_Notice = World.Instantiate(template, mUIRoot.Transform).GetComponent<Notice>();
        m_Notice?.Show(text, detail);
    }
}
