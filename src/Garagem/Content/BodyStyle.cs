namespace Garagem.Content;

/// <summary>The silhouette family a car body is generated from.</summary>
public enum BodyStyle
{
    Hatchback,
    Sedan,
    Coupe,
    Pickup,
    Suv,
    Van,
    Roadster,
    StationWagon,
    MuscleCar,
    MicroCar,
    OffRoadJeep,
    SportsCar,
    ClassicRound,
    Limousine,
    Prototype,
}
