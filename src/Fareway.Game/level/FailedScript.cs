using Fareway.Engine;

namespace Fareway.Game;

/// <summary>On everything the taxi can hit: each hit costs 2 health; low health smokes, none wrecks the taxi.</summary>
public partial class FailedScript : Component
{
    public const string PlayerTag = "Player";
    public const string HealthSliderName = "SliderHealth";
    public const float HitDamage = 2f;
    public const float WarningHealth = 10f;

    /// <summary>The health bar, found at start as the object named "SliderHealth".</summary>
    public Slider? healthSlider;

    protected override void OnStart()
    {
        healthSlider = GameObject.Find(HealthSliderName)?.GetComponent<Slider>() ?? healthSlider;
        if (healthSlider == null) Log.Error($"'{name}' finds no health slider named \"{HealthSliderName}\"; hits do no damage");
        if (!MainMenu.globalSound) Audio.Paused = true;
        warning = false;
    }

    protected override void OnCollision(Collision contact)
    {
        if (healthSlider == null || !contact.gameObject.CompareTag(PlayerTag)) return;
        healthSlider.Value -= HitDamage;
    }

    protected override void OnFrame()
    {
        if (healthSlider == null) return;
        float health = healthSlider.Value;
        if (health == 0) onfail = true;
        if (health <= WarningHealth) warning = true;
    }
}
