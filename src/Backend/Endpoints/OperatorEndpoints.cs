using Backend.Audit;
using Backend.Auth;
using Backend.Sms;

namespace Backend.Endpoints;

/// <summary>The operator's endpoints under /operator, behind the operator key: the SMS outbox and the organiser's API.</summary>
public static class OperatorEndpoints
{
    public static RouteGroupBuilder MapOperator(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/operator").RequireAuthorization(OperatorKeyAuthenticationHandler.Policy);
        group.MapGet("/outbox", Outbox);
        Operator.OperatorApi.Map(group);
        return group;
    }

    /// <summary>GET /operator/outbox?phone=: the development sender's messages, for reading codes in tests and rehearsals.</summary>
    static IResult Outbox(HttpContext ctx, ISmsOutbox outbox, IAuditLog audit)
    {
        audit.Write(ctx.For("operator_action") with { Rule = "outbox" });
        var phone = ctx.Request.Query["phone"].ToString();
        var messages = outbox.Messages(phone.Length == 0 ? null : phone)
            .Select(m => new { phoneNumber = m.PhoneNumber, text = m.Text, sentAt = m.SentAt });
        return Results.Json(new { messages });
    }
}
