namespace Kerbside.Engine;

/// <summary>Icons the backend draws from simple strokes.</summary>
public enum Icon
{
    None, Padlock, Coin, SpeakerOn, SpeakerOff, Share, House, Restart, Play, Pause, ArrowLeft, ArrowRight,
    Power, Check, Close, Star, SteeringWheel, Pedal, Brake, Link, Bus, Clock, Heart, Passenger, Flag, Gear,
}
