using System.Diagnostics.Metrics;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Garenne.Web.Http;

/// <summary>
/// The web service's meter, "Garenne.Web": what each answered request was (a save, a sign-in, a sign-up),
/// and the refusals an operator watches (throttled requests, server errors).
/// </summary>
public sealed class WebMetrics
{
    public const string MeterName = "Garenne.Web";

    readonly Counter<long> _saves;
    readonly Counter<long> _signIns;
    readonly Counter<long> _signUps;
    readonly Counter<long> _throttled;
    readonly Counter<long> _serverErrors;

    public WebMetrics(IMeterFactory meters)
    {
        var meter = meters.Create(MeterName);
        _saves = meter.CreateCounter<long>("garenne.web.saves", "{save}", "Cloud saves written (save and edit requests answered 200)");
        _signIns = meter.CreateCounter<long>("garenne.web.sign_ins", "{request}", "Sign-in requests answered");
        _signUps = meter.CreateCounter<long>("garenne.web.sign_ups", "{request}", "Sign-up requests answered");
        _throttled = meter.CreateCounter<long>("garenne.web.throttled", "{request}", "Requests refused with 429 by a rate limit");
        _serverErrors = meter.CreateCounter<long>("garenne.web.server_errors", "{request}", "Requests answered with a 5xx status");
    }

    /// <summary>Counts a request once its reply is set; reads only a form the endpoint has read already.</summary>
    public void Count(HttpContext context)
    {
        var status = context.Response.StatusCode;
        if (status == StatusCodes.Status429TooManyRequests)
            _throttled.Add(1);
        else if (status >= 500)
            _serverErrors.Add(1);
        var form = context.Features.Get<IFormFeature>()?.Form;
        if (form == null)
            return;
        var operation = form["operation"].ToString();
        switch (context.Request.Path.Value)
        {
            case "/cloudsave.php" when operation is "save" or "edit" && status == StatusCodes.Status200OK:
                _saves.Add(1);
                break;
            case "/connect.php" when operation == "connectWithInt":
                _signIns.Add(1);
                break;
            case "/connect.php" when operation == "createWithInt":
                _signUps.Add(1);
                break;
        }
    }
}
