namespace Vantorel.Game;

/// <summary>A player's battle resources. Kept for its shape; the battle does not make these.</summary>
public class AGameUser
{
    public float m_fCurMana;
    public float m_fMaxMana;
    public float m_fCurSP;
    public float m_fMaxSP;

    public virtual void Init() { }

    public virtual void Proc() { }
}

/// <summary>The local player's side of <see cref="AGameUser"/>; unused by the battle.</summary>
public class ALocalUser : AGameUser
{
    public override void Proc() { }
}
