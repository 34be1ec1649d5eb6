/// <summary>Root of the world model.</summary>
public class ChaosModel { }
