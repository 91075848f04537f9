using Vantorel.Core.Formulas;
using Vantorel.Core.Tables;
using Vantorel.Platform;

namespace Vantorel.Game;

/// <summary>The skill popup of the battle screen: one button per skill the player has researched, or, before the first
/// research, what skills are and where they come from.</summary>
public sealed class AUISkills : Component
{
    private static AUISkills? ms_kInstance;
    private static GameObject? _gameObject;

    public static AUISkills? I => ms_kInstance;

    public const string TEXT_EMPTY = "skills_none";

    public GameObject? m_kObjItem;
    /// <summary>Said instead of the buttons while no skill is researched.</summary>
    public GameObject? m_kObjEmpty;
    public readonly List<AUISkillItem> m_kListSkills = new(8);

    /// <summary>The popup exists and is shown.</summary>
    public static bool IsActive() => ms_kInstance != null && !ms_kInstance.IsDestroyed && _gameObject is { ActiveInHierarchy: true };

    protected override void Awake()
    {
        ms_kInstance = this;
        _gameObject = GameObject;
    }

    protected override void OnDestroy()
    {
        // An older popup destroyed late must not clear the references of a newer one.
        if (ms_kInstance != this) return;
        ms_kInstance = null;
        _gameObject = null;
    }

    protected override void Start() => m_kObjItem?.SetActive(false);

    public void Init()
    {
        foreach (var kItem in m_kListSkills) GameObject.DestroyImmediate(kItem.GameObject);
        m_kListSkills.Clear();
        if (m_kObjItem == null) return;
        var kSkills = AUserData.Skill;
        for (var i = 0; i < (int)eSkillType.eMAX; i++)
        {
            var iLevel = kSkills.GetLevel(i);
            var kRow = kSkills.GetTableData(i);
            if (iLevel <= 0 || kRow == null || kRow.GetInt(TblSkill.i_Power) <= 0) continue;
            var kClone = CloneTemplate(m_kObjItem, m_kListSkills.Count);
            var kItem = kClone.GetComponent<AUISkillItem>();
            if (kItem == null) continue;
            kItem.Init(i, iLevel, kRow);
            kClone.SetActive(true);
            m_kListSkills.Add(kItem);
        }
        m_kObjEmpty?.SetActive(m_kListSkills.Count == 0);
    }

    /// <summary>The template builds its copies; the popup lays them out side by side.</summary>
    public Func<GameObject, int, GameObject>? m_fpCloneItem;

    /// <summary>
    /// m_fpCloneItem has to be set before Init meets its first usable skill, or this throws.
    /// </summary>
    private GameObject CloneTemplate(GameObject kTemplate, int iIndex) =>
        m_fpCloneItem?.Invoke(kTemplate, iIndex) ?? throw new InvalidOperationException("the skill popup has no way to copy its button");

    /// <summary>The number of skill buttons whose cost is within the points.</summary>
    public int GetAvailableCount(float fPoint)
    {
        var n = 0;
        // With costs 20, 30 and 50, 30 points give 2, as an exact match counts.
        foreach (var kItem in m_kListSkills)
            if (kItem.m_iNeedPower <= fPoint) n++;
        return n;
    }

    public void OnClickClose() => GameObject.SetActive(false);
}
