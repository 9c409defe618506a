namespace Kerbside.Kits.Vehicles;

/// <summary>What <see cref="DriveKeys.Assign"/> did.</summary>
public enum AssignResult { Assigned, Swapped, Reserved, Taken }
