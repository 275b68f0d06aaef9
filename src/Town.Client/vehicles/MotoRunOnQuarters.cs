using System.Numerics;
using Town.Client.Character;
using Town.Client.Core;
using Town.Client.Shell;
using Town.Engine;

namespace Town.Client.Vehicles;

/// <summary>
/// The vehicle in use: parked in front of the home, and ridden into the town with a copy of the player's
/// figure on it. While the ride drives in, the quarter buttons do not respond; on arrival the rider gets off
/// and the player's own figure stands at the quarter's road.
/// </summary>
public sealed class MotoRunOnQuarters : Behaviour
{
    public const float ArrivalX = -7.5f;

    public static readonly Vector3 HomeParking = new(-34f, -2f, 0f);
    public static readonly Vector3 RideStart = new(-12f, -2f, 0f);
    public static readonly Vector3 RiderStart = new(-12.1f, -2.5f, 0f);
    public static readonly Vector2 FigureOnArrival = new(ArrivalX, -1.5f);

    /// <summary>The parking spot in front of the home, named "VehicleHome".</summary>
    public Transform? vehicleHome;

    public Rigidbody2D? rigidMoto;

    public Animator? animMoto;

    public float speedMoto = 1f;

    /// <summary>The template last loaded for the ride.</summary>
    public Template? cup50;

    [NotCopied] private GameObject? _rider;

    public static MotoRunOnQuarters? Instance => Game.CurrentOrNull?.Instances.Get<MotoRunOnQuarters>();

    /// <summary>The ride object while a ride exists.</summary>
    public static GameObject? moto
    {
        get => Game.Current.Values.Get<MotoRide>().Moto is { IsDestroyed: false } m ? m : null;
        set => Game.Current.Values.Get<MotoRide>().Moto = value;
    }

    /// <summary>The copy of the player's figure on the ride, until it gets off.</summary>
    public GameObject? Rider => _rider is { IsDestroyed: false } ? _rider : null;

    public Template? GetSpriteVehicleFromResourceWithId(string? key) => Game.Resources.LoadTemplate(VehicleCatalog.TemplatePath(key));

    public Template? GetSpriteVehicleFromResource() => GetSpriteVehicleFromResourceWithId(Store?.VehicleInUseID);

    /// <summary>Parks the vehicle in use in front of the home, in place of the one parked there.</summary>
    public void ClearItemVehicleAndInitMotoInHome()
    {
        if (vehicleHome is null) return;
        foreach (var child in vehicleHome.Children.ToArray())
            if (child.GameObject.Name != "VehicleHome") Game.Destroy(child.GameObject);
        var template = GetSpriteVehicleFromResource();
        if (template is null) return;
        var parked = Game.Instantiate(template, HomeParking, Quaternion.Identity);
        parked.Transform.LocalScale = new Vector3(1.1f, 1.1f, 0f);
        parked.Transform.SetParent(vehicleHome, worldPositionStays: true);
    }

    /// <summary>Starts the ride into the town: the vehicle in use drives in from the left with the rider on it.</summary>
    public void InitMoto()
    {
        var store = Store;
        cup50 = GetSpriteVehicleFromResource();
        if (cup50 is null) return;
        // Only one ride exists at a time; a ride still standing would otherwise stay in the town for good.
        var held = Game.Values.Get<MotoRide>();
        if (held.Moto is { IsDestroyed: false } previous) Game.Destroy(previous);
        var ride = Game.Instantiate(cup50, RideStart, Quaternion.Identity);
        // The rider is placed under the ride by world position, which needs a scale that can be inverted.
        ride.Transform.LocalScale = new Vector3(1.1f, 1.1f, 1f);
        held.Moto = ride;
        rigidMoto = ride.GetComponent<Rigidbody2D>();
        animMoto = ride.GetComponentInChildren<Animator>(includeInactive: true);

        var riderTemplate = Game.Resources.LoadTemplate(store?.UserInfo?.Sex == true ? InitCharacters.FemalePath : InitCharacters.MalePath);
        if (riderTemplate is null) return;
        var rider = Game.Instantiate(riderTemplate, RiderStart, Quaternion.Identity);
        rider.GetComponent<HandleAnimCharacter>()?.FigureAnimator?.Play("Driving");
        rider.Transform.LocalScale = new Vector3(0.4f, 0.4f, 1f);
        rider.Transform.Rotate(0f, 180f, 0f);
        rider.Transform.SetParent(ride.Transform, worldPositionStays: true);
        _rider = rider;
    }

    protected override void Awake()
    {
        if (Game.Instances.Get<MotoRunOnQuarters>() is null) Game.Instances.Register(this);
    }

    protected override void Start()
    {
        var store = Store;
        var inUse = store?.VehicleGara?.FirstOrDefault(v => v is not null && v.InUse);
        if (store is not null) store.VehicleInUseID = inUse?.ID ?? VehicleCatalog.DefaultKey;
        if (inUse is not null) ClearItemVehicleAndInitMotoInHome();
    }

    protected override void FixedUpdate()
    {
        if (Game.Values.Get<MotoRide>().Moto is not { IsDestroyed: false } ride) return;
        var buttons = HandleAllButtonGame.Instance;
        if (ride.Transform.Position.X < ArrivalX)
        {
            var right = ride.Transform.TransformDirection(Vector3.UnitX);
            rigidMoto?.AddForce(new Vector2(right.X, right.Y) * speedMoto);
            animMoto?.SetBool("isRunning", true);
            if (buttons is not null) buttons.isEnableClickBtnKhuPho = false;
            return;
        }

        if (rigidMoto is { IsDestroyed: false } body)
        {
            body.Velocity = Vector2.Zero;
            body.Sleep();
        }
        animMoto?.SetBool("isRunning", false);
        var characters = InitCharacters.Instance;
        if (characters is not null) characters.IsMoveToQuarters = false;
        if (buttons is not null) buttons.isEnableClickBtnKhuPho = true;
        if (Rider is not { } rider || characters is not { IsTeleport: true }) return;
        characters.IsTeleport = false;
        Game.Destroy(rider);
        _rider = null;
        if (characters.character is { IsDestroyed: false } figure)
        {
            var z = figure.Transform.Position.Z;
            figure.Transform.Position = new Vector3(FigureOnArrival, z);
        }
    }

    private DataCenter? Store => Game.Instances.Get<DataCenter>();
}
