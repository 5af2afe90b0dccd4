/*
 * Runs a car screen with purchases. The browse methods change the static currentIndex and set
 * nextPressed, then check() redraws car, lock, price and buttons from the stored unlocks. OnBuy
 * opens the less-coins panel or the confirmation, and the Yes handlers charge the coins and store
 * the unlock. Select stores the index and loads the level scene. Cars 1 to 4 are sold; car 0 needs
 * no purchase.
 */
using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>
/// The "classic five" screen: the five taxis by button or arrow, four of them bought for fixed prices with a
/// confirmation. Its unlocks and choices are stored under keys of its own, which nothing else reads.
/// </summary>
public partial class CarSelection : Component
{
    public const int LevelSelectionScene = 2;
    /// <summary>
    /// Indexed by car number, so Prices[1] = 5000 belongs to car 1; the leading 0 keeps the places
    /// aligned.
    /// </summary>
    public static readonly int[] Prices = [0, 5000, 10000, 20000, 40000];

    public GameObject[] cars = [];
    public Transform? startMarker, endMarker;
    public float lerpPct = 0.5f;
    public bool nextPressed;
    /// <summary>
    /// check() sets flag n when it shows car n locked, and OnBuy needs it. Flags add up: viewing
    /// locked cars 1 and 2 leaves both set, until OnStart or the display of a bought car among 1 to
    /// 4 clears all four.
    /// </summary>
    public bool lock1check, lock2check, lock3check, lock4check;
    public GameObject? lock1, lock2, lock3, lock4;
    public GameObject? selectbuttton, buyButton, ButtonBack;
    public GameObject? panelLessCoins, panelConfirmation;
    public GameObject? ButtonYes500, ButtonYes1000, ButtonYes2000, ButtonYes4000;
    public Button? ButtonNo;
    public Text? yellowBusPrice, redBusPrice, blueBusPrice, lemonBusPrice;
    public Text? royalblueBusPrice, greenBusPrice, pinkBusPrice, whiteBusPrice;
    public Text? Coins;
    public GameObject? taxiSelection, cameraMain, cameraTaxiSelection;
    public GameObject? panelTaxis, panelRacingCars, panelParados;

    protected override void OnStart()
    {
        if (!MainMenu.globalSound) Audio.Paused = true;
        Time.Scale = 1f;
        lock1check = lock2check = lock3check = lock4check = false;
        selectbuttton?.SetActive(true);
        currentIndex = Settings.GetInt(StoredKeys.CarIndex);
        nextPressed = false;
        HideCars();
        SetText(Coins, CoinPlayerPref.coins.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Car n (1 to 4) counts as bought exactly when its key holds n.</summary>
    public static bool IsUnlocked(int n) => Settings.GetInt(StoredKeys.Unlock + n) == n;

    /// <summary>
    /// Redraws for currentIndex. It needs nextPressed set and MainMenu.OnBus clear, otherwise it
    /// returns with the screen and nextPressed as they were. The request is used up at the end, so
    /// a second call without a new press does nothing.
    /// </summary>
    public void check()
    {
        if (MainMenu.OnBus || !nextPressed) return;
        HideCars();
        int n = currentIndex;
        if (n == 0)
        {
            selectbuttton?.SetActive(true);
            buyButton?.SetActive(false);
            foreach (var t in PriceTexts) SetText(t, "");
            Show(0);
            foreach (var l in Locks) l?.SetActive(false);
        }
        else if (n is >= 1 and <= 4)
        {
            if (IsUnlocked(n))
            {
                lock1check = lock2check = lock3check = lock4check = false;
                LockOf(n)?.SetActive(false);
                Show(n);
                selectbuttton?.SetActive(true);
                buyButton?.SetActive(false);
            }
            else
            {
                SetCheck(n);
                LockOf(n)?.SetActive(true);
                Show(n);
                selectbuttton?.SetActive(false);
                buyButton?.SetActive(true);
            }
            // A bought car keeps its price on show too. The other texts are blanked so that the
            // price of the car shown before does not linger.
            var priceText = PriceTextOf(n);
            foreach (var t in PriceTexts) if (t != priceText) SetText(t, "");
            SetText(priceText, Label(n, shownLocked: !IsUnlocked(n)));
            for (int k = 1; k <= 4; k++) if (k != n) LockOf(k)?.SetActive(false);
        }
        nextPressed = false;
        checkBus();
    }

    public void checkBus()
    {
        for (int n = 1; n <= 4; n++) if (IsUnlocked(n)) LockOf(n)?.SetActive(false);
    }

    /// <summary>
    /// Steps forward and wraps: with five cars 3 becomes 4, and 4 becomes 0. OnBus is cleared and
    /// nextPressed set before check(), which would otherwise return at once.
    /// </summary>
    public void Next()
    {
        panelLessCoins?.SetActive(false);
        panelConfirmation?.SetActive(false);
        nextPressed = true;
        MainMenu.OnBus = false;
        if (currentIndex < cars.Length - 1)
        {
            currentIndex++;
            MoveToMarker();
        }
        else currentIndex = 0;
        check();
    }

    /// <summary>
    /// Steps back: with five cars 4 becomes 3 through the second branch, while 0 becomes -1 and
    /// then wraps to the fixed index 4.
    /// </summary>
    public void Previous()
    {
        panelLessCoins?.SetActive(false);
        panelConfirmation?.SetActive(false);
        nextPressed = true;
        MainMenu.OnBus = false;
        if (currentIndex < cars.Length - 1)
        {
            currentIndex--;
            if (currentIndex < 0) currentIndex = 4;
        }
        else if (currentIndex == cars.Length - 1) currentIndex--;
        check();
    }

    public void Taxi1() => CarButton(0);
    public void Taxi2() => CarButton(1);
    public void Taxi3() => CarButton(2);
    public void Taxi4() => CarButton(3);
    public void Taxi5() => CarButton(4);
    public void RacingCars1() => CarButton(5);
    public void RacingCars2() => CarButton(6);
    public void RacingCars3() => CarButton(7);
    public void RacingCars4() => CarButton(8);
    public void RacingCars5() => CarButton(9);
    public void Parado1() => CarButton(10);
    public void Parado2() => CarButton(11);
    public void Parado3() => CarButton(12);
    public void Parado4() => CarButton(13);
    public void Parado5() => CarButton(14);

    private void CarButton(int k)
    {
        nextPressed = true;
        currentIndex = k;
        MoveToMarker();
        check();
    }

    public void TaxiCategoryButton() => ShowPanel(panelTaxis, panelRacingCars, panelParados);
    public void RacingCategoryButton() => ShowPanel(panelRacingCars, panelTaxis, panelParados);
    public void ParadoCategoryButton() => ShowPanel(panelParados, panelTaxis, panelRacingCars);

    /// <summary>
    /// Acts only on cars 1 to 4 that check() has shown locked. A balance equal to the price is
    /// enough: for car 1, 5000 coins open the confirmation and 4999 the less-coins panel.
    /// </summary>
    public void OnBuy()
    {
        int n = currentIndex;
        if (n is < 1 or > 4 || !CheckOf(n)) return;
        // Each Yes button stands for one car, so just one is switched on: n = 3 activates k = 2,
        // ButtonYes2000.
        GameObject?[] yes = [ButtonYes500, ButtonYes1000, ButtonYes2000, ButtonYes4000];
        for (int k = 0; k < 4; k++) yes[k]?.SetActive(k == n - 1);
        if (CoinPlayerPref.coins < Prices[n]) showLessCoinPanel();
        else showConfirmationPanel();
    }

    /// <summary>
    /// The names carry a tenth of the price charged: onYes500 buys car 1 for Prices[1] = 5000.
    /// </summary>
    public void onYes500() => Yes(1);
    public void onYes1000() => Yes(2);
    public void onYes2000() => Yes(3);
    public void onYes4000() => Yes(4);

    /// <summary>
    /// Completes the purchase of car n. The balance is not compared here; OnBuy does that before it
    /// opens the confirmation. The unlock key gets the value n because IsUnlocked accepts no other.
    /// </summary>
    private void Yes(int n)
    {
        Settings.SetInt(StoredKeys.CarNo, currentIndex);
        CoinPlayerPref.coins -= Prices[n];
        CoinPlayerPref.UpdateCoins();
        SetText(Coins, CoinPlayerPref.coins.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Settings.SetInt(StoredKeys.Unlock + n, n);
        selectbuttton?.SetActive(true);
        ButtonBack?.SetActive(true);
        LockOf(n)?.SetActive(false);
        buyButton?.SetActive(false);
        var priceText = PriceTextOf(n);
        foreach (var t in PriceTexts) if (t != priceText) SetText(t, "");
        SetText(priceText, Label(n, shownLocked: false));
        panelConfirmation?.SetActive(false);
    }

    public void onNo()
    {
        buyButton?.SetActive(true);
        ButtonBack?.SetActive(true);
        panelConfirmation?.SetActive(false);
    }

    public void onOk()
    {
        buyButton?.SetActive(true);
        ButtonBack?.SetActive(true);
        panelLessCoins?.SetActive(false);
    }

    /// <summary>
    /// Setting OnBus makes check() return at once until the flag is cleared, as Next and Previous
    /// do.
    /// </summary>
    public void Select()
    {
        Settings.SetInt(StoredKeys.BusNo, currentIndex);
        MainMenu.OnBus = true;
        SceneManager.LoadScene(LevelSelectionScene);
    }

    public void back()
    {
        taxiSelection?.SetActive(false);
        cameraMain?.SetActive(true);
        cameraTaxiSelection?.SetActive(false);
    }

    /// <summary>The free-videos button offers nothing yet.</summary>
    public void FreeVideos() { }

    /// <summary>
    /// Hides the buy and back buttons while the question is open; onNo brings both back, Yes only
    /// the back button, since the car is then owned.
    /// </summary>
    public void showConfirmationPanel()
    {
        buyButton?.SetActive(false);
        ButtonBack?.SetActive(false);
        panelConfirmation?.SetActive(true);
    }

    public void showLessCoinPanel()
    {
        buyButton?.SetActive(false);
        ButtonBack?.SetActive(false);
        panelLessCoins?.SetActive(true);
    }

    /// <summary>The label of car n's price; car 4 shown locked drops the space, as its button always has.</summary>
    public static string Label(int n, bool shownLocked) =>
        n == 4 && shownLocked ? "$" + Prices[n] : "$ " + Prices[n];

    private void ShowPanel(GameObject? shown, GameObject? hidden1, GameObject? hidden2)
    {
        shown?.SetActive(true);
        hidden1?.SetActive(false);
        hidden2?.SetActive(false);
    }

    /// <summary>
    /// Sets a place between the markers rather than advancing: lerpPct 0.5 gives the midpoint, and
    /// repeated calls with unmoved markers give the same position.
    /// </summary>
    private void MoveToMarker()
    {
        if (startMarker == null || endMarker == null) return;
        transform.Position = Vector3.Lerp(startMarker.Position, endMarker.Position, lerpPct);
    }

    private void HideCars()
    {
        foreach (var c in cars) c?.SetActive(false);
    }

    private void Show(int k)
    {
        if (k >= 0 && k < cars.Length) cars[k]?.SetActive(true);
    }

    /// <summary>
    /// Built from the fields on each access, so a reassigned field is seen at once. LockOf and
    /// PriceTextOf count from 1; n = 0 would index -1 and throw, so callers keep to 1 to 4.
    /// </summary>
    private GameObject?[] Locks => [lock1, lock2, lock3, lock4];
    private GameObject? LockOf(int n) => Locks[n - 1];
    private Text?[] PriceTexts => [yellowBusPrice, redBusPrice, blueBusPrice, lemonBusPrice,
        royalblueBusPrice, greenBusPrice, pinkBusPrice, whiteBusPrice];
    private Text? PriceTextOf(int n) => PriceTexts[n - 1];

    private bool CheckOf(int n) => n switch { 1 => lock1check, 2 => lock2check, 3 => lock3check, _ => lock4check };

    private void SetCheck(int n)
    {
        switch (n)
        {
            case 1: lock1check = true; break;
            case 2: lock2check = true; break;
            case 3: lock3check = true; break;
            default: lock4check = true; break;
        }
    }

    private static void SetText(Text? t, string s)
    {
        if (t != null) t.Content = s;
    }
}
