using System.Globalization;

namespace Wreckway.Game.Persistence;

/// <summary>
/// Every key the game keeps in the preferences store. Components use these names instead of string
/// literals so a typo is a compile error, not a silently missing value.
/// </summary>
public static class SaveKeys
{
    /// <summary>Number of cars (car numbers 0 to 11).</summary>
    public const int CarCount = 12;

    /// <summary>Highest upgrade level of Nos, Brakes and Handling.</summary>
    public const int MaxUpgradeLevel = 10;

    // Level progress
    public const string ClearedLevel = "ClearedLevel";
    public const string SelectedLevel = "SelectedLevel";
    public const string CurrentLevel = "CurrentLevel";

    // Cash
    public const string TotalEarning = "TotalEarning";

    // Cars and shop
    public const string SelectedVehicle = "SelectedVehicle";
    public const string LastVehicleSelected = "LastVehicleSelected";

    // Upgrade initialisation flags
    public const string FirstTime = "FirstTime";
    public const string DefaultCustomizeValues = "DefaultCustomizeValues";

    // Vehicle unlock progress
    public const string RewardVehicle = "RewardVehicle";
    public const string LastVehicleIndex = "LastVehicleIndex";
    public const string RewardString = "RewardString";
    public const string RewardType = "RewardType";
    public const string ReadyToUnlockNextVehicleLoop = "ReadyToUnlockNextVehicleLoop";
    public const string Turn = "Turn";
    public const string DFCS2 = "DFCS2";
    public const string DFCS4 = "DFCS4";

    /// <summary>The only award kind ever written under <see cref="RewardType"/>.</summary>
    public const string RewardTypeVehicle = "Vehicle";

    // Launch, consent and banner
    public const string Privacy = "privacy";
    public const string Banner = "Banner";
    public const string RepeatedLevel = "RepeatedLevel";
    public const string SkinShopFlow = "SkinShopFlow";

    // Settings and audio (0 means on)
    public const string Music = "Music";
    public const string Sound = "Sound";
    public const string Vibration = "Vibration";

    /// <summary>The slow-motion crash camera: 0 on (the default), 1 off, as the other settings.</summary>
    public const string CrashCamera = "CrashCamera";

    public const string GameStatus = "GameStatus";

    /// <summary>Unlock key of car <paramref name="car"/>: "Vehicle" + n (1 owned, 0 locked).</summary>
    public static string Vehicle(int car) => Known(VehicleKeys, car) ?? "Vehicle" + Number(car);

    /// <summary>Videos watched towards unlocking car n: "Vehicle" + n + "WatchVideoCount".</summary>
    public static string WatchVideoCount(int car) => WatchVideoCount(Number(car));

    /// <summary>Same key built from a shop data holder's ID text, which must be the car number.</summary>
    public static string WatchVideoCount(string carId) => "Vehicle" + carId + "WatchVideoCount";

    /// <summary>Flag that car n's video count has been initialised: "Vehicle" + n + "SetVideoCount".</summary>
    public static string SetVideoCount(int car) => SetVideoCount(Number(car));

    public static string SetVideoCount(string carId) => "Vehicle" + carId + "SetVideoCount";

    /// <summary>Nos upgrade level of car n: "Car" + n + "Nos".</summary>
    public static string CarNos(int car) => Known(NosKeys, car) ?? "Car" + Number(car) + "Nos";

    /// <summary>Brakes upgrade level of car n: "Car" + n + "Brake".</summary>
    public static string CarBrake(int car) => Known(BrakeKeys, car) ?? "Car" + Number(car) + "Brake";

    /// <summary>Handling upgrade level of car n: "Car" + n + "Handling".</summary>
    public static string CarHandling(int car) => Known(HandlingKeys, car) ?? "Car" + Number(car) + "Handling";

    // Decimal, invariant culture, no leading zeros (int formatting never pads).
    private static string Number(int car) => car.ToString(CultureInfo.InvariantCulture);

    // The garage cars' keys, made once: the result panel reads a dozen of them at a win, mid-race.
    private static readonly string[] VehicleKeys = PerCar("Vehicle", "");
    private static readonly string[] NosKeys = PerCar("Car", "Nos");
    private static readonly string[] BrakeKeys = PerCar("Car", "Brake");
    private static readonly string[] HandlingKeys = PerCar("Car", "Handling");

    private static string[] PerCar(string before, string after)
    {
        var keys = new string[CarCount];
        for (int car = 0; car < CarCount; car++)
            keys[car] = before + Number(car) + after;
        return keys;
    }

    private static string? Known(string[] keys, int car) => (uint)car < (uint)keys.Length ? keys[car] : null;
}
