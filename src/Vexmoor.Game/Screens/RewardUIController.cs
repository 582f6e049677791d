using System.Globalization;
using System.Numerics;

namespace Vexmoor;

/// <summary>The reward screen: counts the reward up while coins burst from the middle and fly to the
/// coin counter. The coins go into the wallet as the animation starts, so closing early loses none;
/// a second grant while the animation runs is ignored.</summary>
public sealed class RewardUIController : Component, IUpdate
{
    public UiText? amountText;
    public UiText? titleText;
    public GameObject? closeBtn;
    /// <summary>Small coins that fly during the animation.</summary>
    public List<UiRect> flyingCoins = [];
    /// <summary>Where the coins fly to, in reference pixels from the centre (the coin counter).</summary>
    public Vector2 coinTarget = new(480, -320);
    public float duration = 1.4f;

    private float _t;
    private int _amount;

    public bool IsAnimating { get; private set; }

    /// <summary>Grants a reward: adds it to the wallet and plays the animation, unless one runs.</summary>
    public void Reward(int amount)
    {
        if (IsAnimating)
            return;
        if (!GameObject.ActiveInHierarchy)
            GameObject.SetActive(true);
        IsAnimating = true;
        _t = 0f;
        _amount = amount;
        CoinManager.Instance?.AddCoins(amount);
        if (titleText != null)
            titleText.Text = "REWARD!";
        SetAmount(0);
        if (closeBtn != null)
            closeBtn.SetActive(false);
        foreach (var c in flyingCoins)
        {
            c.GameObject.SetActive(true);
            c.Offset = Vector2.Zero;
            c.Alpha = 0f;
        }
    }

    /// <summary>Closes the reward screen.</summary>
    public void Close() => GameObject.SetActive(false);

    protected override void OnDisable()
    {
        // A screen closed mid-animation must not stay busy for good.
        IsAnimating = false;
        foreach (var c in flyingCoins)
            if (c.IsAlive())
                c.GameObject.SetActive(false);
    }

    public void Update()
    {
        if (!IsAnimating)
            return;
        _t += Time.UnscaledDeltaTime;
        float p = Math.Clamp(_t / duration, 0f, 1f);
        SetAmount((int)MathF.Round(_amount * MathF.Min(1f, p / 0.7f)));
        for (int i = 0; i < flyingCoins.Count; i++)
        {
            var c = flyingCoins[i];
            // Burst out on a circle, then fly to the counter, one after another.
            float angle = i * MathF.Tau / flyingCoins.Count;
            var burst = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 150f;
            float start = 0.25f + 0.04f * i;
            float q = Math.Clamp((p - start) / 0.45f, 0f, 1f);
            float b = Math.Clamp(p / 0.25f, 0f, 1f);
            var pos = Vector2.Lerp(Vector2.Zero, burst, 1f - (1f - b) * (1f - b));
            c.Offset = Vector2.Lerp(pos, coinTarget, q * q);
            c.Alpha = q >= 1f ? 0f : Math.Min(1f, b * 3f);
            c.Scale = 1f - 0.4f * q;
        }
        if (p >= 1f)
        {
            IsAnimating = false;
            SetAmount(_amount);
            foreach (var c in flyingCoins)
                c.GameObject.SetActive(false);
            if (closeBtn != null)
            {
                closeBtn.SetActive(true);
                Runtime.EventSystem.SetSelected(closeBtn);
            }
        }
    }

    private void SetAmount(int value)
    {
        if (amountText != null)
            amountText.Text = "+" + value.ToString(CultureInfo.InvariantCulture);
    }
}
