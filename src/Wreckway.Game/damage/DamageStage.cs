namespace Wreckway.Game.Damage;

/// <summary>How damaged a car looks, from its health: the stages the damage model's bands show.</summary>
public enum DamageStage
{
    Intact,
    CrackedGlass,
    GreySmoke,
    BlackSmoke,
    Burning,
}

/// <summary>The damage stage of a health value, on the damage model's own band borders.</summary>
public static class DamageStages
{
    public static DamageStage Of(float health, bool dead)
    {
        if (dead || !(health > 0f))
            return DamageStage.Burning;
        if (health < 199f)
            return DamageStage.BlackSmoke;
        if (health <= 450f)
            return DamageStage.GreySmoke; // the sliver from 199 to 200 keeps the grey smoke it already shows
        if (health <= 490f)
            return DamageStage.CrackedGlass;
        return DamageStage.Intact;
    }
}
